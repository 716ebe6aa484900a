using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// Hears every mouse button change as it happens. Raylib keeps only a button's state per frame, so a press and a
/// release that arrive in the same frame (a touchpad tap, always) cancel out and the click is lost. The window
/// library inside Raylib reports each change to a callback; this installs one in front of Raylib's (which still
/// runs) and keeps the changes for the frame. Linux only: the callback setter is found in the library's symbol
/// table. On Windows and macOS <see cref="InputHooks"/> feeds the same queue from the window's own messages; where
/// nothing can be installed the host falls back to Raylib's per-frame states.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const int MaxEvents = 64;

    private static readonly (int button, bool pressed)[] events = new (int, bool)[MaxEvents];
    private static int eventCount;
    private static nint previous;
    private static nint window;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> setCallback;

    private static bool fedElsewhere;

    /// <summary>Whether every change reaches <see cref="Take"/>: through this callback or another system's hook.</summary>
    public static bool isInstalled => setCallback != null || fedElsewhere;

    /// <summary>Marks the queue as fed by another hook (a window procedure, an event monitor), or no longer.</summary>
    internal static void FedElsewhere(bool fed)
    {
        fedElsewhere = fed;
        eventCount = 0;
    }

    /// <summary>One change, as it happened: 0 left, 1 right, 2 middle.</summary>
    internal static void Add(int button, bool pressed)
    {
        if (eventCount < MaxEvents) events[eventCount++] = (button, pressed);
    }

    /// <summary>Installs the hook on the open window; returns false (changing nothing) when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (setCallback != null) return true;
        if (!WindowCallbackSetter.TryFind("glfwSetMouseButtonCallback", out var setter, out window, out problem)) return false;
        previous = setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        setCallback = setter;
        return true;
    }

    /// <summary>The changes since the last call, in order: left button is 0.</summary>
    public static ReadOnlySpan<(int button, bool pressed)> Take()
    {
        var taken = events.AsSpan(0, eventCount);
        eventCount = 0;
        return taken;
    }

    /// <summary>Puts Raylib's own callback back, before the window closes.</summary>
    public static void Uninstall()
    {
        if (setCallback == null) return;
        setCallback(window, previous);
        setCallback = null;
        previous = 0;
        window = 0;
        eventCount = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint handle, int button, int action, int mods)
    {
        Add(button, action != 0);
        if (previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous)(handle, button, action, mods);
    }
}
