namespace MissingPiece.Engine.Services;

using System.Runtime.InteropServices;

/// <summary>
/// Forces a file's written bytes to the disk and fails when the disk says it could not. The
/// runtime's own flush to disk passes over an fsync error on Unix, so a save that never reached
/// the disk would be renamed in as if it had.
/// </summary>
public static class DiskSync
{
    /// <summary>Flushes <paramref name="stream"/>'s buffer, then fsyncs its file; throws <see cref="IOException"/> on failure.</summary>
    public static void File(FileStream stream)
    {
        stream.Flush();
        if (OperatingSystem.IsWindows())
        {
            stream.Flush(flushToDisk: true);   // FlushFileBuffers, whose failure does throw
            return;
        }
        bool added = false;
        var handle = stream.SafeFileHandle;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fsync((int)handle.DangerousGetHandle()) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                throw new IOException($"fsync of '{stream.Name}' failed (errno {errno}: {Marshal.GetPInvokeErrorMessage(errno)})", errno);
            }
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);
}
