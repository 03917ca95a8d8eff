namespace MissingPiece.SDK.Utility;

using System.Collections.Concurrent;
using System.Collections;
using System.Globalization;
using System.Text;
using MissingPiece.Engine.Services;
using Newtonsoft.Json;

/// <summary>
/// The arguments of one recorded call, in order, with their types kept: strings, booleans, numbers,
/// null, nested <see cref="OutboxArgs"/> (objects) and lists of these (arrays).
/// </summary>
public sealed class OutboxArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly List<KeyValuePair<string, object?>> items = new(4);

    public OutboxArgs Add(string name, object? value) { items.Add(new(name, value)); return this; }
    public int Count => items.Count;

    /// <summary>Collection-initializer form: <c>new OutboxArgs { { "name", key } }</c>.</summary>
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// What the game would send to one outside service, as lines of JSON in <c>&lt;data-dir&gt;/outbox/&lt;service&gt;.jsonl</c>:
/// <c>{"seq":1,"id":"…-firebase-1","time":"…Z","op":"logEvent","args":{…}}</c> (the id: <see cref="LineIdentity"/>).
/// <see cref="Write"/> only queues; the outbox's writer thread does the disk work.
/// </summary>
public sealed class OutboxChannel
{
    internal OutboxChannel(string service) { Service = service; }

    public string Service { get; }

    /// <summary>The current file, or null while the outbox has no folder.</summary>
    public string? FilePath => Outbox.Folder is { } f ? Path.Combine(f, Service + ".jsonl") : null;

    /// <summary>Records one call; safe from any thread, no disk access.</summary>
    public void Write(string op, OutboxArgs? args = null) => Outbox.Enqueue(this, op, args);

    /// <summary>How many of the last formatted lines <see cref="Recent"/> keeps.</summary>
    public const int RecentKept = 40;
    private readonly Queue<string> recent = new();

    /// <summary>The last lines this service was sent, oldest first, without line ends (the debug console shows them).</summary>
    public string[] Recent()
    {
        lock (recent) return recent.ToArray();
    }

    internal void Remember(string line)
    {
        lock (recent)
        {
            recent.Enqueue(line.TrimEnd('\n'));
            while (recent.Count > RecentKept) recent.Dequeue();
        }
    }

    // writer-thread state
    internal long seq = -1;
    internal string idPrefix = "";
    internal FileStream? stream;
    internal string? openPath;
    internal bool warned;
    internal readonly List<string> retry = new();
    internal CollectorDelivery? delivery;
}

/// <summary>
/// The process's outbox: one writer thread serves every service's file. Files rotate by size
/// (<see cref="MaxFileBytes"/> × <see cref="KeptFiles"/>); a disk that refuses gives one warning per
/// service, the lines wait in memory (bounded) and the game plays on. <see cref="Shutdown"/> drains it.
/// </summary>
public static class Outbox
{
    public const string FolderName = "outbox";
    public const int MaxPendingLines = 10_000;

    private sealed record Entry(OutboxChannel? Channel, string Op, OutboxArgs? Args, DateTime Time, ManualResetEventSlim? Done);

    private static readonly ConcurrentDictionary<string, OutboxChannel> Channels = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<Entry> Queue = new();
    private static readonly AutoResetEvent Signal = new(false);
    private static readonly object LifeLock = new();
    private static Thread? writer;
    private static volatile bool stopping;
    private static string? folder;
    private static bool autoOpened;
    private static long linesWritten;
    // 1 while a wake-up of the writer is already on its way: waking it is a system call, one per batch is enough
    private static int wakePending;

    /// <summary>Rotated at this size; the current file plus <see cref="KeptFiles"/> older ones stay.</summary>
    public static long MaxFileBytes { get; set; } = 4 * 1024 * 1024;
    public static int KeptFiles { get; set; } = 3;

    /// <summary>The stamp of each line; the studio's simulated players set a clock of their own days.</summary>
#pragma warning disable RS0030 // the lines' stamps are wall-clock times: what a reader of the outbox compares with its own clock
    public static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>The outbox folder, or null before it is opened (nothing is recorded then).</summary>
    public static string? Folder { get { lock (LifeLock) return folder; } }

    /// <summary>Lines written to disk so far (benchmarks and tests).</summary>
    public static long LinesWritten => Interlocked.Read(ref linesWritten);

    /// <summary>The managed id of the writer thread (0 before it runs): all disk writes happen there.</summary>
    public static int WriterThreadId { get; private set; }

    /// <summary>Records into <c>&lt;dataDir&gt;/outbox</c> and starts delivery for services with a collector address.</summary>
    public static void Open(string dataDir, SdkSettings? settings = null)
    {
        lock (LifeLock)
        {
            folder = Path.Combine(dataDir, FolderName);
            try { Directory.CreateDirectory(folder); }
            catch (Exception ex) { Log.Warning($"Outbox: cannot create {folder} ({ex.Message}); the game goes on without it"); }
            stopping = false;
            if (writer == null)
            {
                writer = new Thread(WriterLoop) { IsBackground = true, Name = "Outbox writer" };
                // it serves the whole process, not the flow that happened to open it
                writer.UnsafeStart();
            }
        }
        var s = settings ?? SdkSettings.Current;
        foreach (var ch in Channels.Values) StartDelivery(ch, s);
    }

    /// <summary>Every service that has been sent something this run, by name.</summary>
    public static OutboxChannel[] Services() => Channels.Values.OrderBy(c => c.Service, StringComparer.Ordinal).ToArray();

    /// <summary>The channel of <paramref name="service"/> (a lower-case name, e.g. "firebase").</summary>
    public static OutboxChannel Channel(string service)
    {
        EnsureOpen();
        bool created = false;
        var ch = Channels.GetOrAdd(service, n => { created = true; return new OutboxChannel(n); });
        if (created && Folder != null) StartDelivery(ch, SdkSettings.Current);
        return ch;
    }

    internal static void Enqueue(OutboxChannel channel, string op, OutboxArgs? args)
    {
        if (Folder == null) return;
        Queue.Enqueue(new Entry(channel, op, args, UtcNow(), null));
        if (Interlocked.CompareExchange(ref wakePending, 1, 0) == 0) Signal.Set();
    }

    /// <summary>Waits until everything queued so far is on disk (or <paramref name="timeout"/> passes).</summary>
    public static bool Flush(TimeSpan? timeout = null)
    {
        if (writer == null) return true;
        using var done = new ManualResetEventSlim(false);
        Queue.Enqueue(new Entry(null, "", null, default, done));
        Signal.Set();
        return done.Wait(timeout ?? TimeSpan.FromSeconds(5));
    }

    /// <summary>Writes what is queued, closes the files and stops delivery. Called when the game quits.</summary>
    public static void Shutdown()
    {
        Thread? t;
        lock (LifeLock) { t = writer; stopping = true; }
        if (t == null) return;
        Signal.Set();
        if (!t.Join(TimeSpan.FromSeconds(5))) Log.Warning("Outbox: the writer did not finish within 5 s; the last lines may be missing");
        lock (LifeLock) writer = null;
        var channels = Channels.Values.Where(c => c.delivery != null).ToList();
        CollectorDelivery.StopAll(channels.Select(c => c.delivery!).ToList());
        foreach (var ch in channels) ch.delivery = null;
    }

    private static void EnsureOpen()
    {
        if (Folder != null) return;
        string data = Application.persistentDataPath;
        lock (LifeLock)
        {
            if (folder != null || autoOpened || data.Length == 0) return;
            autoOpened = true;
        }
        Open(data);
    }

    private static void StartDelivery(OutboxChannel ch, SdkSettings settings)
    {
        if (ch.delivery != null) return;
        var service = settings.Service(ch.Service);
        var address = service.Collector;
        if (address == null) return;
        ch.delivery = new CollectorDelivery(ch, address, service.CollectorToken);
        ch.delivery.Start();
    }

    private static void WriterLoop()
    {
        WriterThreadId = Environment.CurrentManagedThreadId;
        var touched = new HashSet<OutboxChannel>();
        var sb = new StringBuilder(256);
        while (true)
        {
            Signal.WaitOne(TimeSpan.FromSeconds(1));
            // before draining: a line queued from now on wakes the writer again
            Volatile.Write(ref wakePending, 0);
            bool stop = stopping;
            touched.Clear();
            while (Queue.TryDequeue(out var e))
            {
                if (e.Channel == null) { FlushAll(touched); touched.Clear(); e.Done!.Set(); continue; }
                var ch = e.Channel;
                if (ch.seq < 0) StartNumbering(ch);
                ch.seq++;
                string line = Format(sb, ch.seq, ch.idPrefix, e);
                ch.retry.Add(line);
                ch.Remember(line);
                if (ch.retry.Count > MaxPendingLines) ch.retry.RemoveRange(0, ch.retry.Count - MaxPendingLines);
                touched.Add(ch);
                // write in slices so a burst does not hold everything in memory
                if (ch.retry.Count >= 512) WriteOut(ch);
            }
            FlushAll(touched);
            if (stop && Queue.IsEmpty)
            {
                foreach (var ch in Channels.Values) Close(ch);
                return;
            }
        }
    }

    private static void FlushAll(HashSet<OutboxChannel> touched)
    {
        foreach (var ch in touched) WriteOut(ch);
        foreach (var ch in Channels.Values) if (ch.retry.Count > 0 && !touched.Contains(ch)) WriteOut(ch);
    }

    private static void WriteOut(OutboxChannel ch)
    {
        if (ch.retry.Count == 0) return;
        string? path = ch.FilePath;
        if (path == null) { ch.retry.Clear(); return; }
        long before = -1;
        try
        {
            if (ch.stream == null || ch.openPath != path)
            {
                Close(ch);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // anything but a regular file of a sane size in the file's place is moved aside first
                DataFiles.Check(path, KeptFileBytes, $"Outbox {ch.Service}");
                CutTornLine(ch, path);
                // no buffer: a failed write leaves nothing behind for the close to write a second time
                ch.stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                ch.openPath = path;
            }
            before = ch.stream.Length;
            var bytes = Encoding.UTF8.GetBytes(string.Concat(ch.retry));
            ch.stream.Write(bytes, 0, bytes.Length);
            ch.stream.Flush();
            Interlocked.Add(ref linesWritten, ch.retry.Count);
            ch.retry.Clear();
            ch.warned = false;
            if (ch.stream.Length >= MaxFileBytes) Rotate(ch, path);
            ch.delivery?.Poke();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Close(ch);
            if (before >= 0) DropWhatLanded(ch, path, before);
            if (!ch.warned)
            {
                ch.warned = true;
                Log.Warning($"Outbox {ch.Service}: cannot write {path} ({ex.Message}); the lines wait in memory (up to {MaxPendingLines}) and the game goes on");
            }
        }
    }

    /// <summary>A file a line of which can be: the rotation's limit and the last batch past it.</summary>
    private static long KeptFileBytes => MaxFileBytes * 2;

    /// <summary>
    /// A power cut can leave the last line cut short. Appending to it would glue the next line on,
    /// spoiling both, so the file is cut back to its last whole line first.
    /// </summary>
    private static void CutTornLine(OutboxChannel ch, string path)
    {
        if (!File.Exists(path)) return;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        long length = fs.Length;
        if (length == 0) return;
        var buffer = new byte[64 * 1024];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            fs.Seek(end - n, SeekOrigin.Begin);
            fs.ReadExactly(buffer, 0, n);
            int at = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (at >= 0) { end = end - n + at + 1; break; }
            end -= n;
        }
        if (end == length) return;
        fs.SetLength(end);
        Log.Warning($"Outbox {ch.Service}: the last line of {path} was cut short ({length - end} bytes, a power cut or a kill mid-write); it is taken off before appending");
    }

    /// <summary>
    /// After a failed write, the lines that reached the file anyway leave the retry, so the retry
    /// never repeats one; a line that reached it only in part is ended there and written again whole.
    /// </summary>
    private static void DropWhatLanded(OutboxChannel ch, string path, long before)
    {
        long landed;
        try { landed = new FileInfo(path).Length - before; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        while (landed > 0 && ch.retry.Count > 0)
        {
            int size = Encoding.UTF8.GetByteCount(ch.retry[0]);
            if (landed < size)
            {
                ch.retry[0] = "\n" + ch.retry[0];
                return;
            }
            landed -= size;
            ch.retry.RemoveAt(0);
            Interlocked.Increment(ref linesWritten);
        }
    }

    private static void Rotate(OutboxChannel ch, string path)
    {
        Close(ch);
        // the delivery reads these files too; it keeps its place by sequence number, not by file
        string Older(int i) => Path.Combine(Path.GetDirectoryName(path)!, ch.Service + "." + i.ToString(CultureInfo.InvariantCulture) + ".jsonl");
        File.Delete(Older(KeptFiles));
        #pragma warning disable RS0030 // rotation renames closed, flushed files whole; a crash leaves one name or the other
        for (int i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists(Older(i))) File.Move(Older(i), Older(i + 1), overwrite: true);
        File.Move(path, Older(1), overwrite: true);
        #pragma warning restore RS0030
    }

    private static void Close(OutboxChannel ch)
    {
        try { ch.stream?.Dispose(); } catch (IOException) { }
        ch.stream = null;
        ch.openPath = null;
    }

    /// <summary>The files of a service, oldest first (rotated ones, then the current one).</summary>
    internal static List<string> FilesOf(string folderPath, string service)
    {
        var files = new List<string>();
        for (int i = KeptFiles; i >= 1; i--)
        {
            string p = Path.Combine(folderPath, service + "." + i.ToString(CultureInfo.InvariantCulture) + ".jsonl");
            if (File.Exists(p)) files.Add(p);
        }
        string cur = Path.Combine(folderPath, service + ".jsonl");
        if (File.Exists(cur)) files.Add(cur);
        return files;
    }

    /// <summary>
    /// Continues the numbering of an earlier run past every seq on disk or already delivered, so an id
    /// never names two lines, not even after the outbox files were emptied by hand.
    /// </summary>
    private static void StartNumbering(OutboxChannel ch)
    {
        string? f = Folder;
        long delivered = f != null && DeliveryPosition.Read(f, ch.Service, out _) is { } p ? p.Highest : 0;
        ch.seq = Math.Max(LastSeq(ch, f), delivered);
        ch.idPrefix = f != null ? LineIdentity.Prefix(LineIdentity.Install(f), ch.Service) : "";
    }

    /// <summary>The seq of the newest line on disk, or 0.</summary>
    private static long LastSeq(OutboxChannel ch, string? f)
    {
        if (f == null) return 0;
        try
        {
            var files = FilesOf(f, ch.Service);
            for (int i = files.Count - 1; i >= 0; i--)
            {
                // a pipe or an endless device would hang or fill memory here; it is moved aside instead
                if (DataFiles.Check(files[i], KeptFileBytes, $"Outbox {ch.Service}") != DataFiles.Verdict.Usable) continue;
                using var fs = new FileStream(files[i], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                long start = Math.Max(0, fs.Length - 64 * 1024);
                fs.Seek(start, SeekOrigin.Begin);
                using var reader = new StreamReader(fs, Encoding.UTF8);
                string tail = reader.ReadToEnd();
                var lines = tail.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                // a last line cut short is taken off before the next append: its number is free again
                int last = tail.EndsWith('\n') ? lines.Length - 1 : lines.Length - 2;
                for (int k = last; k >= 0; k--)
                    if (TryReadSeq(lines[k], out long s)) return s;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Outbox {ch.Service}: cannot read the earlier lines ({ex.Message}); numbering starts again at 1");
        }
        return 0;
    }

    /// <summary>Reads the seq that starts every line this outbox writes (<c>{"seq":N,</c>).</summary>
    internal static bool TryReadSeq(string line, out long seq)
    {
        seq = 0;
        const string SeqField = "{\"seq\":";
        if (!line.StartsWith(SeqField, StringComparison.Ordinal)) return false;
        int end = line.IndexOf(',', SeqField.Length);
        return end > SeqField.Length && long.TryParse(line.AsSpan(SeqField.Length, end - SeqField.Length), NumberStyles.None, CultureInfo.InvariantCulture, out seq);
    }

    private static string Format(StringBuilder sb, long seq, string idPrefix, Entry e)
    {
        sb.Clear();
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            w.WritePropertyName("seq"); w.WriteValue(seq);
            w.WritePropertyName("id"); w.WriteValue(idPrefix + seq.ToString(CultureInfo.InvariantCulture));
            w.WritePropertyName("time"); w.WriteValue(e.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WritePropertyName("op"); w.WriteValue(e.Op);
            w.WritePropertyName("args");
            WriteArgs(w, e.Args);
            w.WriteEndObject();
        }
        sb.Append('\n');
        return sb.ToString();
    }

    private static void WriteArgs(JsonTextWriter w, OutboxArgs? args)
    {
        w.WriteStartObject();
        if (args != null)
            foreach (var (name, value) in args) { w.WritePropertyName(name); WriteValue(w, value); }
        w.WriteEndObject();
    }

    private static void WriteValue(JsonTextWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(); break;
            case string s: w.WriteValue(s); break;
            case bool b: w.WriteValue(b); break;
            // JSON has no NaN or infinity; keep them readable as text
            case double d when !double.IsFinite(d): w.WriteValue(d.ToString(CultureInfo.InvariantCulture)); break;
            case float f when !float.IsFinite(f): w.WriteValue(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: w.WriteValue(d); break;
            case float f: w.WriteValue(f); break;
            case decimal m: w.WriteValue(m); break;
            case ulong u: w.WriteValue(u); break;
            case int or long or short or byte or sbyte or ushort or uint: w.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case OutboxArgs o: WriteArgs(w, o); break;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Stops the writer and forgets every channel (tests share this process-wide outbox).</summary>
    internal static void ResetForTests()
    {
        Shutdown();
        lock (LifeLock) { folder = null; autoOpened = false; stopping = false; }
        Channels.Clear();
        LineIdentity.ForgetForTests();
        while (Queue.TryDequeue(out var e)) e.Done?.Set();
        Interlocked.Exchange(ref linesWritten, 0);
    }
}
