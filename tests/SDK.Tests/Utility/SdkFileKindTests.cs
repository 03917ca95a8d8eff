namespace MissingPiece.SDK.Tests.Utility;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using MissingPiece.SDK.Monetization.Currencies;
using MissingPiece.SDK.Tests.Support;
using MissingPiece.SDK.Utility;

/// <summary>
/// Every file the SDK reads at start, with something other than a sane regular file in its place:
/// a pipe (which would hang the read), a link to /dev/zero (which would fill memory), a folder or
/// an oversized file. Each is moved aside with a warning and the service goes on as without it.
/// </summary>
public sealed class SdkFileKindTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { SdkSettings.FileName, LocalRemoteConfigSource.FileName, "currency_exchange_feeds_USD.json" })
            foreach (var kind in new[] { "fifo", "dev-zero", "folder", "too big" })
                data.Add(file, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_not_a_sane_regular_file_is_set_aside_and_never_read(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var fx = new CurrencyFixture();
        string path = Path.Combine(fx.DataDir, file);
        switch (kind)
        {
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "dev-zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            default:
                using (var fs = new FileStream(path, FileMode.Create)) fs.SetLength(16L * 1024 * 1024);
                break;
        }

        using var cap = Log.Capture();
        var read = Task.Run(() =>
        {
            if (file == SdkSettings.FileName) Assert.False(SdkSettings.Load(path).Service("firebase").Has("collector"));
            else if (file == LocalRemoteConfigSource.FileName) Assert.Null(new LocalRemoteConfigSource("firebase", fx.DataDir, null).Fetch());
            else Assert.True(new CurrencyConverter(Currency.USD).FeedCount > 0);   // the shipped table instead
        });
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, $"reading {file} hung");
        await read;

        Assert.False(File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null, "the place is free for the next start");
        Assert.Single(Directory.GetFileSystemEntries(fx.DataDir, file + ".damaged-*"));
        Assert.True(cap.Has(LogLevel.Warning, "moved to"), string.Join("\n", cap.Entries.Select(e => e.Message)));
    }
}
