using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// macOS: hears every button and key change through a local event monitor of the application
/// (<c>+[NSEvent addLocalMonitorForEventsMatchingMask:handler:]</c>), called from the application's event dispatch
/// on the main thread before the window library sees the event. The handler is a global block (no captures, never
/// copied) whose function queues the change for <see cref="MouseButtonHook"/> and <see cref="KeyHook"/> and
/// returns the event unchanged, so Raylib's own states stay right. The monitor is removed before the window closes.
/// </summary>
internal static unsafe class ApplicationEventMonitor
{
    private const string ObjectiveC = "/usr/lib/libobjc.A.dylib";
    private const string LibSystem = "/usr/lib/libSystem.B.dylib";

    // NSEventType values.
    private const ulong LeftMouseDown = 1, LeftMouseUp = 2, RightMouseDown = 3, RightMouseUp = 4;
    private const ulong KeyDown = 10, KeyUp = 11, FlagsChanged = 12, OtherMouseDown = 25, OtherMouseUp = 26;

    // NSEventModifierFlags: the device-independent ones for the modifier bits, the device-dependent (low) ones to
    // tell whether a left or right modifier key went down or up.
    private const ulong ShiftFlag = 1 << 17, ControlFlag = 1 << 18, OptionFlag = 1 << 19;
    private const ulong LeftControl = 0x01, LeftShift = 0x02, RightShift = 0x04, LeftCommand = 0x08, RightCommand = 0x10;
    private const ulong LeftOption = 0x20, RightOption = 0x40, RightControl = 0x2000;

    // Block ABI: a global block is never copied to the heap, so it needs no copy or dispose helpers.
    private const int BlockIsGlobal = 1 << 28, BlockHasSignature = 1 << 30;

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint reserved;
        public nuint size;
        public nint signature;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockLiteral
    {
        public nint isa;
        public int flags;
        public int reserved;
        public nint invoke;
        public BlockDescriptor* descriptor;
    }

    private static BlockLiteral* block;
    private static nint monitor;
    private static nint window;
    private static nint objcMsgSend;
    private static nint selType, selKeyCode, selIsARepeat, selModifierFlags, selWindow;

    public static bool isInstalled => monitor != 0;

    /// <summary>Installs the monitor; returns false (changing nothing) with the reason when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (isInstalled) return true;
        if (!OperatingSystem.IsMacOS())
        {
            problem = "not on this system";
            return false;
        }
        return Install(out problem);
    }

    [SupportedOSPlatform("macos")]
    private static bool Install(out string? problem)
    {
        problem = null;
        if (!NativeLibrary.TryLoad(ObjectiveC, out var objc) || !NativeLibrary.TryLoad(LibSystem, out var system)
            || !NativeLibrary.TryGetExport(objc, "objc_msgSend", out objcMsgSend)
            || !NativeLibrary.TryGetExport(objc, "objc_getClass", out var getClass)
            || !NativeLibrary.TryGetExport(objc, "sel_registerName", out var registerName)
            || !NativeLibrary.TryGetExport(system, "_NSConcreteGlobalBlock", out var globalBlockClass))
        {
            problem = "the Objective-C runtime was not found";
            return false;
        }
        window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            problem = "no window";
            return false;
        }
        var sel = (delegate* unmanaged<byte*, nint>)registerName;
        var cls = (delegate* unmanaged<byte*, nint>)getClass;
        fixed (byte* type = "type"u8, keyCode = "keyCode"u8, repeat = "isARepeat"u8, flags = "modifierFlags"u8, win = "window"u8)
        {
            selType = sel(type);
            selKeyCode = sel(keyCode);
            selIsARepeat = sel(repeat);
            selModifierFlags = sel(flags);
            selWindow = sel(win);
        }
        nint eventClass, add, retain;
        fixed (byte* name = "NSEvent"u8, addName = "addLocalMonitorForEventsMatchingMask:handler:"u8, retainName = "retain"u8)
        {
            eventClass = cls(name);
            add = sel(addName);
            retain = sel(retainName);
        }
        if (eventClass == 0)
        {
            problem = "NSEvent was not found";
            return false;
        }

        // Made once and kept for the life of the process: the monitor may still hold the block after removal.
        if (block == null)
        {
            var descriptor = (BlockDescriptor*)NativeMemory.AllocZeroed((nuint)sizeof(BlockDescriptor));
            descriptor->size = (nuint)sizeof(BlockLiteral);
            // Returns an object (@), takes the block itself (@?) and the event (@).
            descriptor->signature = Marshal.StringToCoTaskMemUTF8("@16@?0@8");
            var literal = (BlockLiteral*)NativeMemory.AllocZeroed((nuint)sizeof(BlockLiteral));
            literal->isa = globalBlockClass;
            literal->flags = BlockIsGlobal | BlockHasSignature;
            literal->invoke = (nint)(delegate* unmanaged<nint, nint, nint>)&OnEvent;
            literal->descriptor = descriptor;
            block = literal;
        }

        ulong mask = 0;
        foreach (var t in (ReadOnlySpan<ulong>)[LeftMouseDown, LeftMouseUp, RightMouseDown, RightMouseUp, OtherMouseDown, OtherMouseUp, KeyDown, KeyUp, FlagsChanged])
            mask |= 1UL << (int)t;
        var made = ((delegate* unmanaged<nint, nint, ulong, nint, nint>)objcMsgSend)(eventClass, add, mask, (nint)block);
        if (made == 0)
        {
            problem = "the event monitor could not be added";
            return false;
        }
        // Kept until removed: the call's result is autoreleased.
        monitor = ((delegate* unmanaged<nint, nint, nint>)objcMsgSend)(made, retain);
        MouseButtonHook.FedElsewhere(true);
        KeyHook.FedElsewhere(true);
        return true;
    }

    /// <summary>Removes the monitor, before the window closes.</summary>
    public static void Uninstall()
    {
        if (!isInstalled) return;
        nint eventClass, remove, release;
        var sel = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(NativeLibrary.Load(ObjectiveC), "sel_registerName");
        var cls = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(NativeLibrary.Load(ObjectiveC), "objc_getClass");
        fixed (byte* name = "NSEvent"u8, removeName = "removeMonitor:"u8, releaseName = "release"u8)
        {
            eventClass = cls(name);
            remove = sel(removeName);
            release = sel(releaseName);
        }
        ((delegate* unmanaged<nint, nint, nint, void>)objcMsgSend)(eventClass, remove, monitor);
        ((delegate* unmanaged<nint, nint, void>)objcMsgSend)(monitor, release);
        monitor = 0;
        window = 0;
        MouseButtonHook.FedElsewhere(false);
        KeyHook.FedElsewhere(false);
    }

    [UnmanagedCallersOnly]
    private static nint OnEvent(nint self, nint e)
    {
        if (e == 0 || ((delegate* unmanaged<nint, nint, nint>)objcMsgSend)(e, selWindow) != window) return e;
        ulong type = ((delegate* unmanaged<nint, nint, ulong>)objcMsgSend)(e, selType);
        switch (type)
        {
            case LeftMouseDown: MouseButtonHook.Add(0, true); break;
            case LeftMouseUp: MouseButtonHook.Add(0, false); break;
            case RightMouseDown: MouseButtonHook.Add(1, true); break;
            case RightMouseUp: MouseButtonHook.Add(1, false); break;
            case OtherMouseDown: MouseButtonHook.Add(2, true); break;
            case OtherMouseUp: MouseButtonHook.Add(2, false); break;
            case KeyDown or KeyUp or FlagsChanged:
                ulong flags = ((delegate* unmanaged<nint, nint, ulong>)objcMsgSend)(e, selModifierFlags);
                var key = VirtualKeys.FromMac(((delegate* unmanaged<nint, nint, ushort>)objcMsgSend)(e, selKeyCode));
                if (key == KeyboardKey.Null) break;
                int action;
                if (type == FlagsChanged)
                {
                    // A modifier key: down while its own (left or right) flag is set.
                    ulong own = key switch
                    {
                        KeyboardKey.LeftShift => LeftShift,
                        KeyboardKey.RightShift => RightShift,
                        KeyboardKey.LeftControl => LeftControl,
                        KeyboardKey.RightControl => RightControl,
                        KeyboardKey.LeftAlt => LeftOption,
                        KeyboardKey.RightAlt => RightOption,
                        KeyboardKey.LeftSuper => LeftCommand,
                        KeyboardKey.RightSuper => RightCommand,
                        _ => 0,
                    };
                    if (own == 0) break;
                    action = (flags & own) != 0 ? 1 : 0;
                }
                else if (type == KeyUp) action = 0;
                else action = ((delegate* unmanaged<nint, nint, byte>)objcMsgSend)(e, selIsARepeat) != 0 ? 2 : 1;
                int bits = ((flags & ShiftFlag) != 0 ? 1 : 0) | ((flags & ControlFlag) != 0 ? 2 : 0) | ((flags & OptionFlag) != 0 ? 4 : 0);
                KeyHook.Add((int)key, action, bits);
                break;
        }
        return e;
    }
}
