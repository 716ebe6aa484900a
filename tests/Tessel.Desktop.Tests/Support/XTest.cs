using System.Runtime.InteropServices;

namespace Tessel.Desktop.Tests.Support;

/// <summary>Real X input events (the XTEST extension), as a mouse and keyboard would send them to the window.</summary>
public sealed partial class XTest : IDisposable
{
    private const int KeyEscape = 0xff1b;
    private readonly nint _display;

    public XTest(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException($"cannot connect to {display}");
    }

    public static bool IsAvailable => NativeLibrary.TryLoad("libXtst.so.6", out _);

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XSync(_display, 0);
    }

    /// <summary>Press and release sent together: both reach the program in one frame, as a touchpad tap does.</summary>
    public void QuickClick()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Press()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XSync(_display, 0);
    }

    public void Release()
    {
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Escape()
    {
        uint code = XKeysymToKeycode(_display, KeyEscape);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        XSync(_display, 0);
    }

    public const int Tab = 0xff09, Return = 0xff0d, Left = 0xff51, Up = 0xff52, Right = 0xff53, Down = 0xff54, Space = 0x20;
    public const int ShiftLeft = 0xffe1;

    /// <summary>A key typed as one burst, with Shift held around it when asked: a chord reaching the program within one frame.</summary>
    public void Type(int keysym, bool shift = false)
    {
        if (shift) TypeKeysym(keysym, ShiftLeft);
        else TypeKeysym(keysym);
    }

    /// <summary>A key pressed and released (an X keysym: 0xff53 Right, 0x20 space), with modifier keys held around it.</summary>
    public void TypeKeysym(int keysym, params int[] modifierKeysyms)
    {
        foreach (int m in modifierKeysyms) XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, m), 1, 0);
        uint code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        for (int i = modifierKeysyms.Length - 1; i >= 0; i--) XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, modifierKeysyms[i]), 0, 0);
        XSync(_display, 0);
    }

    /// <summary>Asks the top-level window of that title to close, as a window manager's close button does.</summary>
    public unsafe bool Close(string title)
    {
        nint target = FindTopLevel(title);
        if (target == 0) return false;

        var protocols = XInternAtom(_display, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(_display, "WM_DELETE_WINDOW", 0);
        // An XClientMessageEvent in an XEvent-sized buffer: type, serial, send_event, display, window, message_type, format, data.
        var ev = stackalloc long[24];
        ((int*)ev)[0] = 33; // ClientMessage
        ev[4] = target;
        ev[5] = protocols;
        ((int*)(ev + 6))[0] = 32;
        ev[7] = delete;
        ev[8] = 0; // CurrentTime
        XSendEvent(_display, target, 0, 0, (nint)ev);
        XSync(_display, 0);
        return true;
    }

    /// <summary>Resizes the top-level window of that title, as dragging its frame's corner does.</summary>
    public bool Resize(string title, int width, int height)
    {
        nint target = FindTopLevel(title);
        if (target == 0) return false;
        XResizeWindow(_display, target, (uint)width, (uint)height);
        XSync(_display, 0);
        return true;
    }

    /// <summary>The top-level window of that title, or 0.</summary>
    public nint TopLevel(string title) => FindTopLevel(title);

    /// <summary>Gives the keyboard focus to the root window: no application window has it then.</summary>
    public void FocusRoot()
    {
        XSetInputFocus(_display, XDefaultRootWindow(_display), RevertToParent, 0);
        XSync(_display, 0);
    }

    /// <summary>The window that has the keyboard focus, as the X server reports it.</summary>
    public nint FocusedWindow()
    {
        XGetInputFocus(_display, out var window, out _);
        return window;
    }

    private const int RevertToParent = 2;

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetInputFocus(nint display, out nint window, out int revertTo);

    private unsafe nint FindTopLevel(string title)
    {
        var root = XDefaultRootWindow(_display);
        if (XQueryTree(_display, root, out _, out _, out var children, out uint count) == 0) return 0;
        nint target = 0;
        for (int i = 0; i < count && target == 0; i++)
        {
            var window = ((nint*)children)[i];
            if (XFetchName(_display, window, out var name) != 0 && name != 0)
            {
                if (Marshal.PtrToStringUTF8(name) == title) target = window;
                XFree(name);
            }
        }
        if (children != 0) XFree(children);
        return target;
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XResizeWindow(nint display, nint window, uint width, uint height);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    // A round trip: returns once the server has handled every event sent before, so the pointer is where it was
    // moved (and the keyboard follows it to the window under it) when an input call returns.
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, int propagate, nint eventMask, nint ev);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
