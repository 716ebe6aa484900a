using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// Finds a callback setter of the window library built into Raylib (the library exports only Raylib's own
/// functions, so the setter's address comes from the loaded file's symbol table, checked against an exported
/// function) and the open window's handle. Linux only; the hooks that use it fall back to Raylib's per-frame
/// states wherever it cannot.
/// </summary>
internal static unsafe class WindowCallbackSetter
{
    /// <summary>The setter named <paramref name="setterName"/> and the window, or false with the reason.</summary>
    public static bool TryFind(string setterName, out delegate* unmanaged[Cdecl]<nint, nint, nint> setter, out nint window, out string? problem)
    {
        setter = null;
        window = 0;
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "not on this system";
            return false;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var initWindow))
            {
                problem = "the Raylib library was not found";
                return false;
            }
            if (dladdr(initWindow, out var info) == 0 || info.fname == 0)
            {
                problem = "the Raylib library's file is unknown";
                return false;
            }
            var path = Marshal.PtrToStringUTF8(info.fname)!;
            var symbols = ElfSymbols.Find(path, "InitWindow", setterName);
            // The symbol table must describe the library that is loaded, or the address would be meaningless.
            if (!symbols.TryGetValue("InitWindow", out var initValue) || (nint)((ulong)info.fbase + initValue) != initWindow
                || !symbols.TryGetValue(setterName, out var setValue))
            {
                problem = "the Raylib library has no usable symbol table";
                return false;
            }
            window = (nint)Raylib.GetWindowHandle();
            if (window == 0)
            {
                problem = "no window";
                return false;
            }
            setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)((ulong)info.fbase + setValue);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                      or OverflowException or ArgumentOutOfRangeException)
        {
            problem = e.Message;
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);
}
