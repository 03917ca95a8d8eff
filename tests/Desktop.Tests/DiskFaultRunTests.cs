namespace MissingPiece.Desktop.Tests;

using MissingPiece.Engine.Services;
using MissingPiece.Tests.Shared;
using Xunit.Abstractions;

/// <summary>
/// The real executable with a disk fault injected into its real system calls (strace): a save
/// that can't be read, an fsync that fails, a full disk under the lock, a folder that can't be
/// locked or written. Progress is never lost, and only another copy on the folder stops a start.
/// </summary>
public sealed class DiskFaultRunTests : IDisposable
{
    private const string Saved = """{"ints":{"levelIndex":3,"totalCompletedLevels":3},"floats":{},"strings":{}}""";

    private readonly ITestOutputHelper output;
    private readonly string data = Path.Combine(Path.GetTempPath(), "mp-disk-" + Guid.NewGuid().ToString("N"));

    public DiskFaultRunTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(data);
    }

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    private static bool CanRun => OperatingSystem.IsLinux() && AppProcess.CanOpenWindow && File.Exists("/usr/bin/strace");

    private string Prefs => Path.Combine(data, "prefs.json");
    private string Lock => Path.Combine(data, DataFolderLock.FileName);

    /// <summary>Solves level 6 under strace, the fault injected on the calls <paramref name="strace"/> names.</summary>
    private AppResult Run(params string[] strace)
    {
        string appDll = Path.Combine(AppContext.BaseDirectory, "MissingPiece.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var args = new List<string> { "-f", "-qq", "-o", "/dev/null" };
        args.AddRange(strace);
        args.AddRange(new[] { dotnet, appDll, "--data-dir", data, "--screenshot", Path.Combine(data, "x.png"), "--level", "6", "--solve", "--frames", "400" });
        var result = AppProcess.Run("strace", args, timeout: TimeSpan.FromSeconds(120));
        output.WriteLine(result.ToString());
        Assert.True(result.Exited, "the game hung");
        return result;
    }

    private string LogText => File.Exists(Path.Combine(data, Log.FileName)) ? File.ReadAllText(Path.Combine(data, Log.FileName)) : "";

    [Fact]
    public void A_failed_fsync_of_the_new_save_fails_the_save_and_nothing_is_renamed_in()
    {
        if (!CanRun) return;
        File.WriteAllText(Prefs, Saved);
        var run = Run("-P", Prefs + ".tmp", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Saved, File.ReadAllText(Prefs));
        Assert.Contains("PreferenceStore.Save: could not write", LogText);
        Assert.Contains("fsync", LogText);
    }

    [Theory]
    [InlineData("EIO")]
    [InlineData("EACCES")]
    public void A_save_that_cannot_be_opened_is_left_whole_where_it_is_and_play_goes_on_without_saving(string errno)
    {
        if (!CanRun) return;
        File.WriteAllText(Prefs, Saved);
        var run = Run("-P", Prefs, "-e", "trace=openat", "-e", $"inject=openat:error={errno}");

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(Saved, File.ReadAllText(Prefs));   // read again, whole, at the next start
        Assert.Empty(Directory.GetFiles(data, "prefs.json.damaged-*"));
        Assert.Contains("not being saved", LogText);
        Assert.DoesNotContain("is damaged", LogText);
    }

    [Fact]
    public void A_full_disk_under_the_lock_never_fails_the_quit()
    {
        if (!CanRun) return;
        var run = Run("-P", Lock, "-e", "trace=write,pwrite64,ftruncate", "-e", "inject=write,pwrite64,ftruncate:error=ENOSPC");

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Prefs), "the level's progress was saved");
    }

    [Theory]
    [InlineData("a folder where the lock goes")]
    [InlineData("a read-only data folder")]
    public void A_folder_that_cannot_be_locked_or_written_plays_without_saving(string fault)
    {
        if (!CanRun) return;
        File.WriteAllText(Prefs, Saved);
        AppResult run;
        if (fault.StartsWith("a folder", StringComparison.Ordinal))
        {
            Directory.CreateDirectory(Lock);
            run = Run("-e", "trace=none");
        }
        else
        {
            // every file made in the folder is refused as on a read-only mount
            run = Run("-e", "trace=openat", "-e", "inject=openat:error=EROFS", "-P", Lock, "-P", Lock + ".write-check", "-P", Prefs + ".tmp");
        }

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("not being saved", run.Stderr);
        Assert.Equal(Saved, File.ReadAllText(Prefs));
    }

    [Fact]
    public void A_failed_outbox_write_is_retried_without_repeating_a_line()
    {
        if (!CanRun) return;
        string outbox = Path.Combine(data, "outbox", "firebase.jsonl");
        var run = Run("-P", outbox, "-e", "trace=pwrite64,write", "-e", "inject=pwrite64,write:error=EIO:when=3");

        Assert.Equal(0, run.ExitCode);
        var seqs = File.ReadAllLines(outbox).Where(l => l.Length > 0).Select(l => (long)Newtonsoft.Json.Linq.JObject.Parse(l)["seq"]!).ToList();
        Assert.True(seqs.Count > 3, "too few lines to have met the fault");
        // every line once, none lost: the numbers run on without a gap or a repeat
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Count).Select(i => (long)i), seqs);
    }
}
