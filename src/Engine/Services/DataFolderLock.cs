namespace MissingPiece.Engine.Services;

using System.Text;

/// <summary>
/// Held for as long as the game runs on a data folder, so a second copy of the game can't write
/// over the first one's progress. The operating system drops it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "missing-piece.lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with <paramref name="error"/> saying why (another copy running, naming the folder).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error) => TryAcquire(folder, out error, out _);

    /// <summary>
    /// The lock, or null with <paramref name="error"/> saying why. <paramref name="heldByAnother"/> tells
    /// the two failures apart: another copy of the game runs on the folder, or the lock can't be made
    /// there at all (a read-only folder, a folder or an unreadable file where the lock goes).
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error, out bool heldByAnother)
    {
        string path = Path.Combine(folder, FileName);
        heldByAnother = false;
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive lock on the file (flock on Unix), not just a flag. No
            // buffer: the pid is written now or never, so nothing is left to fail when the lock closes.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (Exception first) when (first is IOException or UnauthorizedAccessException)
        {
            if (IsHeld(first)) return HeldElsewhere(folder, out error, out heldByAnother);
            try
            {
                // a lock file that can't be written can still be locked: flock needs no write access
                stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 0);
            }
            catch (Exception second) when (second is IOException or UnauthorizedAccessException)
            {
                if (IsHeld(second)) return HeldElsewhere(folder, out error, out heldByAnother);
                error = $"the data folder {folder} can't be locked ({first.Message})";
                return null;
            }
        }
        if (stream.CanWrite)
        {
            try
            {
                stream.SetLength(0);
                stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            }
            catch (IOException) { /* the pid is only a hint for people (a full disk, say); the lock is what counts */ }
        }
        error = null;
        return new DataFolderLock(stream);
    }

    // The lock taken by another process: EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    private static bool IsHeld(Exception e) =>
        e is IOException && e is not FileNotFoundException && e is not DirectoryNotFoundException
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11));

    private static DataFolderLock? HeldElsewhere(string folder, out string? error, out bool heldByAnother)
    {
        heldByAnother = true;
        error = $"Missing Piece is already running on the data folder '{folder}'. Close the other copy first, or start this one with another --data-dir.";
        return null;
    }

    public void Dispose()
    {
        var stream = Interlocked.Exchange(ref this.stream, null);
        // a quit never fails on the lock: the operating system drops it with the process anyway
        try { stream?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
