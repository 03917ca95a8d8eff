namespace MissingPiece.App;

using System.Runtime.InteropServices;

/// <summary>
/// The Windows build is a GUI program, so a double-click opens no console window beside the game;
/// but then Windows gives it no console either, and what it prints from a terminal (--help,
/// --version, --check-content, errors) would go nowhere. Borrowing the console of the program that
/// started it, when there is one, brings those lines back to the terminal. Output a caller
/// redirected to a file or a pipe stays where it was sent.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint ShareWrite = 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Called first in Main, before anything writes to the console.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            bool outMissing = !HasHandle(StdOutput), errMissing = !HasHandle(StdError);
            // both sent somewhere already (a pipe, a file, a console program's own console)
            if (!outMissing && !errMissing) return;
            // false when started from Explorer or a shortcut: no console to borrow, and none is made
            if (!AttachConsole(AttachParentProcess)) return;
            // some Windows versions leave the standard handles empty after attaching
            if (outMissing && !HasHandle(StdOutput)) SetStdHandle(StdOutput, OpenConsoleOutput());
            if (errMissing && !HasHandle(StdError)) SetStdHandle(StdError, OpenConsoleOutput());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not the Windows it was built for: the game runs on without a console
        }
    }

    private static bool HasHandle(int which)
    {
        var h = GetStdHandle(which);
        return h != IntPtr.Zero && h != new IntPtr(-1);
    }

    private static IntPtr OpenConsoleOutput() => CreateFileW("CONOUT$", GenericWrite, ShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
