/*
 * Runs the published linux-x64 executable as a child process and judges it by exit code, stderr,
 * log, screenshot and files left behind, then checks the archives lying beside a published folder.
 * Both tests that start the build get it from PublishedFolder, which takes the folder named by
 * MP_PUBLISHED or publishes into the test's own scratch folder; the archive test needs that
 * variable set. Each of those two works under a randomly named temp folder and deletes it in a
 * finally block. When a precondition is lacking a test logs SKIPPED and returns, so it counts as
 * passed.
 */
namespace MissingPiece.Desktop.Tests;

using System.Collections;
using MissingPiece.Tests.Shared;
using SkiaSharp;
using Xunit.Abstractions;

/// <summary>The release build a player downloads: it starts on a machine without .NET and plays the first level.</summary>
public class PublishSmokeTests
{
    private readonly ITestOutputHelper output;

    public PublishSmokeTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding scripts/publish.sh. Parent is
    /// null above the file system's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "scripts", "publish.sh"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no repository above the test binaries");
    }

    /// <summary>
    /// The linux-x64 build: the one test.sh published (MP_PUBLISHED names its folder), or a fresh one
    /// published into <paramref name="scratch"/> when the tests run on their own.
    /// </summary>
    private string PublishedFolder(string scratch)
    {
        var given = Environment.GetEnvironmentVariable("MP_PUBLISHED");
        // An empty variable counts as unset. A given path is returned unchecked, so a wrong one
        // only shows when a caller looks for the executable or starts it.
        if (!string.IsNullOrEmpty(given)) return given;
        var run = AppProcess.Run("/bin/bash", new[] { Path.Combine(RepoRoot(), "scripts", "publish.sh"), "--out", scratch, "linux-x64" },
                                 timeout: TimeSpan.FromMinutes(10));
        // Logged before the assert, so a failed publish leaves the script's output in the test
        // log.
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, "publishing failed");
        // Relies on the script putting the build in a subfolder of --out named like its platform
        // argument.
        return Path.Combine(scratch, "linux-x64");
    }

    [Fact]
    public void The_published_build_refuses_the_studio_tools()
    {
        if (!OperatingSystem.IsLinux()) { output.WriteLine("SKIPPED: needs Linux"); return; }
        var scratch = Path.Combine(Path.GetTempPath(), "mp-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var exe = Path.Combine(PublishedFolder(Path.Combine(scratch, "build")), "MissingPiece");
            // The report case gets an events folder that exists, so missing input can't be what
            // makes it exit with an error.
            Directory.CreateDirectory(Path.Combine(scratch, "events"));
            foreach (var args in new[]
            {
                new[] { "--report", Path.Combine(scratch, "report.html"), Path.Combine(scratch, "events") },
                new[] { "--simulate-players", "1", "--out", Path.Combine(scratch, "players") },
                new[] { "--difficulty", "--level", "0" },
            })
            {
                var run = AppProcess.Run(exe, args);
                output.WriteLine(run.ToString());
                Assert.Equal(2, run.ExitCode);
                // Exit code 2 alone could come from another error, so the message must also name
                // the refused option, as in "--report belongs to a development build".
                Assert.Contains($"{args[0]} belongs to a development build", run.Stderr);
            }
            // The refusal has to come before any work: no report may have been written.
            Assert.False(File.Exists(Path.Combine(scratch, "report.html")));
        }
        finally
        {
            // DirectoryNotFoundException is an IOException, so a scratch folder that was never
            // created is passed over too, and a failed clean-up of this kind doesn't hide the
            // test's own result.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_published_build_starts_without_the_sdk_and_reaches_the_first_level()
    {
        if (!OperatingSystem.IsLinux() || !AppProcess.CanOpenWindow) { output.WriteLine("SKIPPED: needs Linux and a display or xvfb-run"); return; }
        var scratch = Path.Combine(Path.GetTempPath(), "mp-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = PublishedFolder(Path.Combine(scratch, "build"));
            var exe = Path.Combine(folder, "MissingPiece");
            Assert.True(File.Exists(exe), $"no executable at {exe}");
            Assert.True(File.Exists(Path.Combine(folder, "FONT-LICENSE.txt")), "the fonts' licence isn't shipped");
            // The app's own assembly lying loose here would mean it wasn't bundled into the
            // executable.
            Assert.False(File.Exists(Path.Combine(folder, "MissingPiece.dll")), "not a single-file build");

            // a player's machine: started elsewhere, nothing of .NET on the PATH or in the environment, a new home
            var cwd = Directory.CreateDirectory(Path.Combine(scratch, "elsewhere")).FullName;
            var emptyBin = Directory.CreateDirectory(Path.Combine(scratch, "bin")).FullName;
            var home = Directory.CreateDirectory(Path.Combine(scratch, "home")).FullName;
            var data = Path.Combine(scratch, "data");
            var shot = Path.Combine(scratch, "first.png");
            var env = new Dictionary<string, string?> { ["PATH"] = emptyBin, ["HOME"] = home };
            // Variables such as DOTNET_ROOT, inherited from the test run, could lead the build to
            // an installed runtime and hide that it needs one. Null marks a variable the child
            // runs without, as in the "no HOME" case below.
            foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
                if (((string)e.Key).StartsWith("DOTNET_", StringComparison.Ordinal) || (string)e.Key == "MSBuildExtensionsPath") env[(string)e.Key] = null;

            var run = AppProcess.Run(exe, new[] { "--data-dir", data, "--screenshot", shot, "--frames", "60" }, env, cwd);
            output.WriteLine(run.ToString());

            // Checked before the exit code, so a timeout is reported as a hang and not as a wrong
            // code.
            Assert.True(run.Exited, "the build hung");
            Assert.Equal(0, run.ExitCode);
            // Reading the log from here also proves that --data-dir was followed.
            var log = File.ReadAllText(Path.Combine(data, "missing-piece.log"));
            Assert.Contains("Set level: Balloon", log);
            Assert.DoesNotContain("[Error]", log);
            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            // Samples every ninth pixel both ways, which for a 540x960 picture is 60 x 107 = 6420
            // samples. A blank or single-coloured window yields far fewer than the 21 distinct
            // colours needed.
            var colours = new HashSet<uint>();
            for (int y = 0; y < bmp.Height; y += 9)
                for (int x = 0; x < bmp.Width; x += 9)
                    colours.Add((uint)bmp.GetPixel(x, y));
            Assert.True(colours.Count > 20, $"only {colours.Count} colours: the level isn't drawn");
            // nothing is unpacked at start: the native libraries lie beside the executable
            Assert.False(Directory.Exists(Path.Combine(home, ".net")), "the build unpacked into the home folder");

            // homes a player's machine may have: none, one that doesn't exist, one that can't be written
            foreach (var (name, homeValue, dataDir, exit, says) in new (string, string?, string?, int, string?)[]
            {
                ("no HOME", null, Path.Combine(scratch, "data-nohome"), 0, null),
                ("HOME missing", Path.Combine(scratch, "gone"), Path.Combine(scratch, "data-gone"), 0, null),
                // /proc refuses new folders even to root; the default data folder lies under HOME
                ("HOME unwritable, default data folder", "/proc", null, 3, "--data-dir"),
            })
            {
                // Copied from env so that each case keeps the empty PATH and the removed
                // variables. XDG_DATA_HOME goes too, since a value from the testing machine could
                // move the default data folder away from HOME.
                var caseEnv = new Dictionary<string, string?>(env) { ["HOME"] = homeValue, ["XDG_DATA_HOME"] = null };
                var args = new List<string> { "--screenshot", Path.Combine(scratch, name.Replace(' ', '-') + ".png"), "--frames", "5" };
                // A null dataDir leaves the option out, which makes the build fall back to its
                // default folder; with HOME at /proc it must then exit with 3 and mention
                // --data-dir on stderr.
                if (dataDir != null) args.InsertRange(0, new[] { "--data-dir", dataDir });
                var r = AppProcess.Run(exe, args, caseEnv, cwd);
                output.WriteLine($"{name}: {r}");
                Assert.True(r.Exited, $"{name}: the build hung");
                Assert.True(r.ExitCode == exit, $"{name}: exit {r.ExitCode}, expected {exit}");
                if (says != null) Assert.Contains(says, r.Stderr);
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Each_archive_carries_the_version_a_changelog_entry_and_a_checksum_that_matches()
    {
        var given = Environment.GetEnvironmentVariable("MP_PUBLISHED");
        if (string.IsNullOrEmpty(given)) { output.WriteLine("SKIPPED: MP_PUBLISHED is not set: ./test.sh publishes the release builds"); return; }
        // Archives are looked for beside the published folder: /x/out/linux-x64 means /x/out. The
        // pattern also matches the .sha256 files, so the extensions are filtered.
        var archives = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(given))!, "missing-piece-*")
                                .Where(f => f.EndsWith(".tar.gz", StringComparison.Ordinal) || f.EndsWith(".zip", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(archives);
        string changelog = File.ReadAllText(Path.Combine(RepoRoot(), "CHANGELOG.md"));
        foreach (var archive in archives)
        {
            string file = Path.GetFileName(archive);
            var named = System.Text.RegularExpressions.Regex.Match(file, @"^missing-piece-(\d+\.\d+\.\d+)-([a-z0-9-]+)\.(tar\.gz|zip)$");
            Assert.True(named.Success, $"{file} doesn't name the version and platform");
            // The newline ties the heading to the start of a line, and the space after the version
            // keeps 1.2.3 from matching an entry for 1.2.30.
            Assert.Contains($"\n## {named.Groups[1].Value} ", changelog);

            // sha256sum's format: the hash, two spaces, the archive's name
            var sum = File.ReadAllText(archive + ".sha256").Trim().Split("  ");
            Assert.Equal(file, sum[1]);
            // The comparison is case-sensitive, so the checksum file must hold lower-case hex.
            using (var stream = File.OpenRead(archive))
                Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream)), sum[0]);

            // unpacked, every file is inside a folder named like the archive
            string top = file[..file.IndexOf(named.Groups[3].Value, StringComparison.Ordinal)].TrimEnd('.');
            var entries = named.Groups[3].Value == "zip"
                ? ZipEntries(archive)
                : TarEntries(archive);
            // Assert.All passes on an empty list, so an empty archive has to be caught first.
            Assert.NotEmpty(entries);
            Assert.All(entries, e => Assert.StartsWith(top + "/", e));
        }
    }

    private static List<string> ZipEntries(string archive)
    {
        // FullName keeps the folders inside the archive, which the prefix check needs; Name would
        // hold only the last part.
        using var zip = System.IO.Compression.ZipFile.OpenRead(archive);
        return zip.Entries.Select(e => e.FullName).ToList();
    }

    private static List<string> TarEntries(string archive)
    {
        // A tar has no index, so it is read entry by entry through the decompressor until
        // GetNextEntry returns null.
        using var gz = new System.IO.Compression.GZipStream(File.OpenRead(archive), System.IO.Compression.CompressionMode.Decompress);
        using var tar = new System.Formats.Tar.TarReader(gz);
        var names = new List<string>();
        while (tar.GetNextEntry() is { } entry) names.Add(entry.Name);
        return names;
    }
}
