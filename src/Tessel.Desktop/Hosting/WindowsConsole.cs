using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Tessel.Desktop.Hosting;

/// <summary>
/// The Windows package is a windowed program, so no console window opens when a player starts it. Started from a
/// console (<c>tessel --version</c>, <c>tessel levels</c>), it borrows that console so what it prints shows there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [SupportedOSPlatform("windows")]
    public static void AttachToParent() => _ = AttachConsole(AttachParentProcess);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
