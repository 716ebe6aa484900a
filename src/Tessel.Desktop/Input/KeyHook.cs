using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Desktop.Input;

/// <summary>
/// Hears every key change as it happens, with the modifiers the window system reported for it. Raylib keeps only
/// key states per frame and a queue of presses, so a chord sent at once (Shift down, Tab down and up, Shift up: what
/// a fast hand or a test tool sends) reaches it without the Shift, and releases inside a frame are lost. The window
/// library inside Raylib reports each change to a callback; this installs one in front of Raylib's (which still runs,
/// so Raylib's own key states stay right). Linux only, found as <see cref="MouseButtonHook"/> finds its setter; on
/// Windows and macOS <see cref="InputHooks"/> feeds the same queue; where nothing can be installed the host polls
/// Raylib instead.
/// </summary>
internal static unsafe class KeyHook
{
    private const int MaxEvents = 128;

    private static readonly (int key, int action, int mods)[] events = new (int, int, int)[MaxEvents];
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

    /// <summary>One change, as it happened: Raylib key code, action (0 up, 1 down, 2 repeat), modifier bits (shift 1, control 2, alt 4).</summary>
    internal static void Add(int key, int action, int mods)
    {
        if (eventCount < MaxEvents) events[eventCount++] = (key, action, mods);
    }

    /// <summary>Installs the hook on the open window; returns false (changing nothing) when it cannot.</summary>
    public static bool TryInstall(out string? problem)
    {
        problem = null;
        if (setCallback != null) return true;
        if (!WindowCallbackSetter.TryFind("glfwSetKeyCallback", out var setter, out window, out problem)) return false;
        previous = setter(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        setCallback = setter;
        return true;
    }

    /// <summary>The changes since the last call, in order: Raylib key code, action (0 up, 1 down, 2 repeat), modifier bits.</summary>
    public static ReadOnlySpan<(int key, int action, int mods)> Take()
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
    private static void OnKey(nint handle, int key, int scancode, int action, int mods)
    {
        Add(key, action, mods);
        if (previous != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previous)(handle, key, scancode, action, mods);
    }
}
