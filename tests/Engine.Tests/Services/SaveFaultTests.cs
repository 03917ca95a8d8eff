namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

/// <summary>The real file system, with one chosen operation made to fail.</summary>
public sealed class FaultyFiles : PreferenceFiles
{
    /// <summary>
    /// One value per overridden method below, so a test can name the step that fails and look up
    /// its place in Calls.
    /// </summary>
    public enum Op { Probe, Read, Create, Write, Sync, Replace, SyncFolder, MoveAside }

    private readonly Op op;
    private int failuresLeft;

    /// <param name="op">The step that fails.</param>
    /// <param name="times">How many calls fail; int.MaxValue for always.</param>
    public FaultyFiles(Op op, int times = int.MaxValue) { this.op = op; failuresLeft = times; }

    /// <summary>
    /// Steps in the order the store asked for them, failed ones included.
    /// </summary>
    public List<Op> Calls { get; } = new();

    private void Maybe(Op op)
    {
        Calls.Add(op);
        if (op != this.op || failuresLeft <= 0) return;
        if (failuresLeft != int.MaxValue) failuresLeft--;
        throw new IOException($"injected {op} failure (EIO)");
    }

    /// <summary>
    /// In this and the other overrides the check comes before the base call, so a failing step has
    /// no effect on disk.
    /// </summary>
    public override SaveFileKind Probe(string path, out long length) { Maybe(Op.Probe); return base.Probe(path, out length); }
    public override byte[] Read(string path, long limit) { Maybe(Op.Read); return base.Read(path, limit); }
    public override Stream Create(string path) { Maybe(Op.Create); return base.Create(path); }
    public override void Write(Stream stream, byte[] bytes) { Maybe(Op.Write); base.Write(stream, bytes); }
    public override void Sync(Stream stream) { Maybe(Op.Sync); base.Sync(stream); }
    public override void Replace(string from, string to) { Maybe(Op.Replace); base.Replace(from, to); }
    public override void SyncFolder(string folder) { Maybe(Op.SyncFolder); base.SyncFolder(folder); }
    public override void MoveAside(string from, string to) { Maybe(Op.MoveAside); base.MoveAside(from, to); }
}

public class SaveFaultTests
{
    /// <summary>
    /// A valid save whose string value is itself JSON. Tests compare the file with this exact text
    /// to show it was not rewritten.
    /// </summary>
    private const string Progress = """{"ints":{"levelIndex":6,"totalCompletedLevels":6},"floats":{},"strings":{"level_cup":"{\"completed\":true}"}}""";

    /// <summary>
    /// The four steps up to and including the switch to the new file. A failure in any of them must
    /// leave the old file as it was.
    /// </summary>
    [Theory]
    [InlineData(FaultyFiles.Op.Create)]
    [InlineData(FaultyFiles.Op.Write)]
    [InlineData(FaultyFiles.Op.Sync)]
    [InlineData(FaultyFiles.Op.Replace)]
    public void A_failing_write_step_fails_the_save_keeps_the_old_file_and_the_next_save_catches_up(FaultyFiles.Op op)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Progress);
        // The one failure is meant for the first Save. If Open used the same step, it would be
        // spent there and the save would succeed.
        var files = new FaultyFiles(op, times: 1);
        var store = PreferenceStore.Open(path, files);
        store.SetInt("levelIndex", 7);

        using (var cap = Log.Capture())
        {
            Assert.False(store.Save());
            Assert.Equal(1, cap.Count(LogLevel.Error));
        }
        Assert.Equal(Progress, File.ReadAllText(path));
        // The temp file must be removed even when the failure comes after it was created, as with
        // Write, Sync or Replace.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains("could not be saved", store.LastSaveError);   // shown to the player

        // No value is set again, so the change to 7 must have stayed pending. Success also clears
        // the error text.
        Assert.True(store.Save());
        Assert.Null(store.LastSaveError);
        var reopened = PreferenceStore.Open(path);
        Assert.Equal(7, reopened.GetInt("levelIndex"));
        // A value the test did not touch is carried from the old file into the new one.
        Assert.Equal(6, reopened.GetInt("totalCompletedLevels"));
    }

    [Fact]
    public void The_folder_is_synced_after_the_rename_and_a_failed_folder_sync_still_keeps_the_new_file()
    {
        using var dir = new TempDir();
        var files = new FaultyFiles(FaultyFiles.Op.SyncFolder);
        var store = PreferenceStore.Open(dir.File("prefs.json"), files);
        store.SetInt("a", 1);
        using var cap = Log.Capture();

        // By this step the new file is already in place, so a failed folder sync costs a warning
        // and not the save.
        Assert.True(store.Save());

        int replace = files.Calls.IndexOf(FaultyFiles.Op.Replace);
        // Data is synced before the rename, so the final name does not point at unwritten bytes
        // after a crash. The folder is synced after it, to make the rename itself last.
        // LastIndexOf allows for an earlier folder sync.
        Assert.True(replace >= 0 && files.Calls.IndexOf(FaultyFiles.Op.Sync) < replace && files.Calls.LastIndexOf(FaultyFiles.Op.SyncFolder) > replace);
        Assert.Equal(1, cap.Count(LogLevel.Warning));
        Assert.Equal(1, PreferenceStore.Open(dir.File("prefs.json")).GetInt("a"));
        // the real folder sync works on this file system
        var real = PreferenceStore.Open(dir.File("prefs.json"));
        real.SetInt("a", 2);
        Assert.True(real.Save());
    }

    [Theory]
    [InlineData(FaultyFiles.Op.Read, 1)]
    [InlineData(FaultyFiles.Op.Probe, PreferenceStore.ReadAttempts - 1)]
    public void A_read_that_fails_now_and_then_is_tried_again_and_loads_the_progress(FaultyFiles.Op op, int failures)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Progress);
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(path, new FaultyFiles(op, failures));

        Assert.Null(store.NotSavingReason);
        Assert.Equal(6, store.GetInt("levelIndex"));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
    }

    [Theory]
    [InlineData(FaultyFiles.Op.Read)]
    [InlineData(FaultyFiles.Op.Probe)]
    public void A_save_that_stays_unreadable_is_left_where_it_is_never_written_over_and_read_at_the_next_start(FaultyFiles.Op op)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Progress);
        using (var cap = Log.Capture())
        {
            var store = PreferenceStore.Open(path, new FaultyFiles(op));

            // out of reach is not damaged: nothing moved, the player told, play in memory
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
            Assert.Contains("not being saved", store.NotSavingReason);
            Assert.Contains("read again at the next start", store.NotSavingReason);
            Assert.True(cap.Has(LogLevel.Warning, path));
            store.SetInt("levelIndex", 1);
            Assert.False(store.Save());
            Assert.Equal(1, store.GetInt("levelIndex"));
            Assert.Equal(Progress, File.ReadAllText(path));
        }
        Assert.Equal(6, PreferenceStore.Open(path).GetInt("levelIndex"));
    }

    [Fact]
    public void A_store_opened_without_saving_reads_the_progress_and_touches_nothing()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Progress.Replace("\"levelIndex\":6", "\"levelIndex\":\"six\""));
        string before = File.ReadAllText(path);
        using var cap = Log.Capture();
        var store = PreferenceStore.OpenWithoutSaving(path, "Progress is not being saved this run: read-only");

        Assert.Equal(6, store.GetInt("totalCompletedLevels"));
        Assert.Equal("Progress is not being saved this run: read-only", store.NotSavingReason);
        store.SetInt("levelIndex", 9);
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));   // no copy, no temp file
    }

    [Theory]
    [InlineData(FaultyFiles.Op.Read)]
    [InlineData(FaultyFiles.Op.Probe)]
    public void An_unreadable_save_that_cannot_be_moved_is_never_written_over_and_says_so_once(FaultyFiles.Op unreadable)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, Progress);
        var files = new FaultyFilesBoth(unreadable);
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(path, files);

        Assert.NotNull(store.NotSavingReason);
        Assert.Contains("not being saved", store.NotSavingReason);
        Assert.Contains(path, store.NotSavingReason);
        store.SetInt("levelIndex", 1);
        // Refused because the old file may still hold progress and could be neither read nor
        // moved.
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(1, store.GetInt("levelIndex"));   // play goes on in memory
        Assert.Equal(Progress, File.ReadAllText(path));
        // One entry for the open and both refused saves: the problem is logged once, not at each
        // Save.
        Assert.Single(cap.Entries);
    }

    /// <summary>Reading and moving aside both fail, as with a file the player can't open.</summary>
    private sealed class FaultyFilesBoth : PreferenceFiles
    {
        private readonly FaultyFiles.Op read;
        public FaultyFilesBoth(FaultyFiles.Op read) => this.read = read;
        public override SaveFileKind Probe(string path, out long length)
        {
            if (read == FaultyFiles.Op.Probe) throw new UnauthorizedAccessException("permission denied");
            return base.Probe(path, out length);
        }
        public override byte[] Read(string path, long limit) => throw new IOException("EIO");
        public override void MoveAside(string from, string to) => throw new UnauthorizedAccessException("read-only folder");
    }

    /// <summary>
    /// Each row has a good value, totalCompletedLevels 6, beside the bad one. Where it comes later
    /// in the same group, it also shows that reading goes on past the bad value, even past the
    /// nested array with an object inside.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        // the file's "ints"/"floats"/"strings" content around one bad value; the key named in the warning
        { """{"ints":{"levelIndex":1.5,"totalCompletedLevels":6}}""", "\"ints\".\"levelIndex\"" },
        { """{"ints":{"sound":true,"totalCompletedLevels":6}}""", "\"ints\".\"sound\"" },
        { """{"ints":{"a":"one","totalCompletedLevels":6}}""", "\"ints\".\"a\"" },
        { """{"ints":{"a":3000000000,"totalCompletedLevels":6}}""", "\"ints\".\"a\"" },
        { """{"ints":{"a":[1,{"b":2}],"totalCompletedLevels":6}}""", "\"ints\".\"a\"" },
        { """{"ints":{"totalCompletedLevels":6},"floats":{"a":true}}""", "\"floats\".\"a\"" },
        { """{"ints":{"totalCompletedLevels":6},"floats":{"a":"fast"}}""", "\"floats\".\"a\"" },
        { """{"ints":{"totalCompletedLevels":6},"strings":{"a":3}}""", "\"strings\".\"a\"" },
        { """{"ints":{"totalCompletedLevels":6},"strings":{"a":null}}""", "\"strings\".\"a\"" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void A_value_of_the_wrong_type_is_dropped_alone_and_named_in_one_warning(string content, string named)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(path);

        Assert.Equal(6, store.GetInt("totalCompletedLevels"));
        var warning = Assert.Single(cap.Entries);
        Assert.Contains(named, warning.Message);
        // Open drops the bad value in memory only; the file at the path is left as it was.
        Assert.Equal(content, File.ReadAllText(path));
        // the file as it was stays beside the save
        Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"))));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero")]
    [InlineData("too-big")]
    [InlineData("folder")]
    public async Task Only_a_regular_file_of_sane_size_is_read_as_the_save(string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        switch (what)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default:
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(PreferenceStore.MaxFileBytes + 1);
                break;
        }
        for (int i = 0; i < 50 && !File.Exists(path) && !Directory.Exists(path); i++) Thread.Sleep(20);

        using var cap = Log.Capture();
        var open = Task.Run(() => PreferenceStore.Open(path));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the save hung");
        var store = await open;

        Assert.Null(store.NotSavingReason);
        Assert.True(cap.Has(LogLevel.Warning, "moved to"));
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("a"));
    }

    [Fact]
    public void A_batch_writes_once_at_its_end()
    {
        using var dir = new TempDir();
        // Zero failures: used here just to record which steps run.
        var files = new FaultyFiles(FaultyFiles.Op.Probe, times: 0);
        var store = PreferenceStore.Open(dir.File("prefs.json"), files);
        using (store.BeginBatch())
        {
            store.SetInt("totalCompletedLevels", 7);
            // Inside a batch Save only asks for a write. Disposing the inner batch must not write
            // either; the outermost one does.
            store.Save();
            using (store.BeginBatch())
            {
                store.SetInt("levelIndex", 7);
                store.Save();
            }
            Assert.DoesNotContain(FaultyFiles.Op.Create, files.Calls);
        }
        // Two Save calls and two nested batches end in a single file creation, and that one write
        // holds both values.
        Assert.Single(files.Calls, FaultyFiles.Op.Create);
        var reopened = PreferenceStore.Open(dir.File("prefs.json"));
        Assert.Equal((7, 7), (reopened.GetInt("totalCompletedLevels"), reopened.GetInt("levelIndex")));
    }
}
