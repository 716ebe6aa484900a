using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// Windows: hears every button and key change by subclassing the window procedure of the window Raylib opened.
/// Raylib keeps a button's state per frame, so a press and a release in one frame (every touchpad tap) cancel out;
/// the procedure installed here queues each message for <see cref="MouseButtonHook"/> and <see cref="KeyHook"/>,
/// then hands it to the window library's own procedure unchanged, so Raylib's states stay right. The old procedure
/// goes back before the window closes.
/// </summary>
internal static unsafe partial class WindowProcedureHook
{
    private const int GwlpWndProc = -4;
    private const uint WmKeyDown = 0x0100, WmKeyUp = 0x0101, WmSysKeyDown = 0x0104, WmSysKeyUp = 0x0105;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmRButtonDown = 0x0204, WmRButtonUp = 0x0205;
    private const uint WmMButtonDown = 0x0207, WmMButtonUp = 0x0208;
    private const int VkShift = 0x10, VkControl = 0x11, VkMenu = 0x12;

    private static nint window;
    private static nint previous;

    public static bool isInstalled => previous != 0;

    /// <summary>Installs the procedure on the open window; returns false (changing nothing) with the reason when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (isInstalled) return true;
        if (!OperatingSystem.IsWindows())
        {
            problem = "not on this system";
            return false;
        }
        return Install(out problem);
    }

    [SupportedOSPlatform("windows")]
    private static bool Install(out string? problem)
    {
        problem = null;
        var handle = (nint)Raylib.GetWindowHandle();
        if (handle == 0)
        {
            problem = "no window";
            return false;
        }
        // The procedure is a static method compiled ahead or pinned by the runtime: its address stays valid for
        // the life of the process, so nothing has to be kept alive beside it.
        var ours = (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&Procedure;
        Marshal.SetLastPInvokeError(0);
        var old = SetWindowLongPtrW(handle, GwlpWndProc, ours);
        int error = Marshal.GetLastPInvokeError();
        if (old == 0)
        {
            problem = $"the window procedure could not be replaced (error {error})";
            return false;
        }
        window = handle;
        previous = old;
        MouseButtonHook.FedElsewhere(true);
        KeyHook.FedElsewhere(true);
        return true;
    }

    /// <summary>Puts the window library's procedure back, before the window closes.</summary>
    public static void Uninstall()
    {
        if (!isInstalled || !OperatingSystem.IsWindows()) return;
        _ = SetWindowLongPtrW(window, GwlpWndProc, previous);
        previous = 0;
        window = 0;
        MouseButtonHook.FedElsewhere(false);
        KeyHook.FedElsewhere(false);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint Procedure(nint hwnd, uint message, nuint wParam, nint lParam)
    {
        switch (message)
        {
            case WmLButtonDown: MouseButtonHook.Add(0, true); break;
            case WmLButtonUp: MouseButtonHook.Add(0, false); break;
            case WmRButtonDown: MouseButtonHook.Add(1, true); break;
            case WmRButtonUp: MouseButtonHook.Add(1, false); break;
            case WmMButtonDown: MouseButtonHook.Add(2, true); break;
            case WmMButtonUp: MouseButtonHook.Add(2, false); break;
            case WmKeyDown or WmSysKeyDown or WmKeyUp or WmSysKeyUp:
                var key = VirtualKeys.ToRaylib((int)wParam, lParam);
                if (key != KeyboardKey.Null)
                {
                    bool down = message is WmKeyDown or WmSysKeyDown;
                    // Bit 30: the key was already down, so this is the keyboard's repeat.
                    int action = !down ? 0 : (lParam & (1 << 30)) != 0 ? 2 : 1;
                    KeyHook.Add((int)key, action, Modifiers());
                }
                break;
        }
        var next = previous;
        return next == 0 ? 0 : CallWindowProcW(next, hwnd, message, wParam, lParam);
    }

    // The modifier state as of the message being handled (GetKeyState follows the message queue, not the hardware).
    private static int Modifiers()
    {
        int bits = 0;
        if ((GetKeyState(VkShift) & 0x8000) != 0) bits |= 1;
        if ((GetKeyState(VkControl) & 0x8000) != 0) bits |= 2;
        if ((GetKeyState(VkMenu) & 0x8000) != 0) bits |= 4;
        return bits;
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nuint wParam, nint lParam);

    [LibraryImport("user32.dll")]
    private static partial short GetKeyState(int virtualKey);
}
