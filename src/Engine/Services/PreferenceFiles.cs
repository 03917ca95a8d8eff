namespace MissingPiece.Engine.Services;

using System.Runtime.InteropServices;

/// <summary>What sits at the save file's path.</summary>
public enum SaveFileKind { Missing, Regular, Other }

/// <summary>
/// The file operations the preference store uses, one method per step, so a test can make any one
/// of them fail. The default implementation is the real file system.
/// </summary>
public class PreferenceFiles
{
    public static readonly PreferenceFiles Real = new();

    /// <summary>What is at <paramref name="path"/> (following links) and how long it is.</summary>
    public virtual SaveFileKind Probe(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out length)) return kind;
        if (Directory.Exists(path)) return SaveFileKind.Other;
        var info = new FileInfo(path);
        if (!info.Exists) return SaveFileKind.Missing;
        length = info.Length;
        return SaveFileKind.Regular;
    }

    /// <summary>Reads at most <paramref name="limit"/> + 1 bytes, so an endless file can't fill memory.</summary>
    public virtual byte[] Read(string path, long limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while (buffer.Length <= limit && (n = fs.Read(chunk, 0, chunk.Length)) > 0) buffer.Write(chunk, 0, n);
        return buffer.ToArray();
    }

    public virtual Stream Create(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    public virtual void Write(Stream stream, byte[] bytes) => stream.Write(bytes, 0, bytes.Length);

    /// <summary>Forces the written bytes to the disk (fsync); throws when the disk could not take them.</summary>
    public virtual void Sync(Stream stream)
    {
        if (stream is FileStream fs) DiskSync.File(fs);
        else stream.Flush();
    }

    /// <summary>Atomically puts <paramref name="from"/> in place of <paramref name="to"/>.</summary>
    #pragma warning disable RS0030 // the save's own rename, made after the bytes are synced
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);
    #pragma warning restore RS0030

    /// <summary>Makes a rename inside <paramref name="folder"/> durable (fsync of the folder).</summary>
    public virtual void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;   // NTFS journals renames; folders can't be opened for fsync
        int fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) throw new IOException($"cannot open folder '{folder}' to sync it (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // EINVAL: the file system has no folder sync; nothing more can be done there
                if (errno != 22) throw new IOException($"fsync of folder '{folder}' failed (errno {errno})");
            }
        }
        finally { close(fd); }
    }

    /// <summary>Renames a file without replacing anything at the target.</summary>
    public virtual void MoveAside(string from, string to)
    {
        if (Directory.Exists(from) && !File.GetAttributes(from).HasFlag(FileAttributes.ReparsePoint)) Directory.Move(from, to);
        #pragma warning disable RS0030 // moves a damaged save aside whole; nothing is written
        else File.Move(from, to, overwrite: false);
        #pragma warning restore RS0030
    }

    public virtual void Copy(string from, string to) => File.Copy(from, to, overwrite: false);

    public virtual void Delete(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    // statx has one layout on every Linux architecture, unlike stat: the mode at byte 28, the size at 40.
    private static unsafe bool TryStatx(string path, out SaveFileKind kind, out long length)
    {
        kind = SaveFileKind.Missing;
        length = 0;
        byte* buf = stackalloc byte[256];
        int rc;
        try { rc = statx(-100 /* AT_FDCWD */, path, 0, 0x1 | 0x200 /* STATX_TYPE | STATX_SIZE */, buf); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 2 /* ENOENT */ || errno == 20 /* ENOTDIR */) return true;
            if (errno == 38 /* ENOSYS */) return false;
            throw new IOException($"cannot look at '{path}' (errno {errno})");
        }
        int mode = *(ushort*)(buf + 28);
        length = (long)*(ulong*)(buf + 40);
        kind = (mode & 0xF000) == 0x8000 ? SaveFileKind.Regular : SaveFileKind.Other;
        return true;
    }
}
