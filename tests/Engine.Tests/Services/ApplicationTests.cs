/*
 * Tests the static Application service: opening links, pause and focus events, quitting, and the
 * choice and creation of the data folder. The state under test belongs to the process, so the
 * constructor and Dispose reset it around each test case, for which xUnit makes a new instance.
 * Link tests swap in an opener that records or throws, so no browser starts, and read the outcome
 * from the return value, the opener's list and the captured log.
 */
namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

public sealed class ApplicationTests : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri uri) => Opened.Add(uri);
    }

    private sealed class ThrowingOpener : IUrlOpener
    {
        public void Open(Uri uri) => throw new InvalidOperationException("no browser");
    }

    private readonly RecordingOpener opener = new();

    public ApplicationTests()
    {
        Application.ResetForTests();
        Application.UrlOpener = opener;
    }

    /// <summary>
    /// Handlers that tests add to the static events are not removed one by one; this reset has to
    /// keep them from reaching the next test.
    /// </summary>
    public void Dispose() => Application.ResetForTests();

    [Theory]
    [InlineData("https://example.com/news?id=3&x=y")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://Example.com/Path")]
    [InlineData("mailto:support@example.com?subject=Hello")]
    public void OpenURL_PassesWebAndMailLinks_ToTheOpener(string url)
    {
        using var cap = Log.Capture();
        Assert.True(Application.OpenURL(url));
        var uri = Assert.Single(opener.Opened);
        Assert.Equal(new Uri(url), uri);
        Assert.Empty(cap.Entries);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://example.com/file")]
    [InlineData("steam://run/1")]
    [InlineData("news/page.html")]
    [InlineData("example.com")]
    [InlineData("not a url at all")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenURL_RefusesEverythingElse_WithAWarningNamingTheUrl(string? url)
    {
        using var cap = Log.Capture();
        Assert.False(Application.OpenURL(url!));
        Assert.Empty(opener.Opened);
        var entry = Assert.Single(cap.Entries);
        Assert.Equal(LogLevel.Warning, entry.Level);
        Assert.Contains("'" + (url ?? "(null)") + "'", entry.Message);
    }

    [Fact]
    public void OpenURL_WhenTheOpenerFails_LogsAndReturnsFalse()
    {
        Application.UrlOpener = new ThrowingOpener();
        using var cap = Log.Capture();
        Assert.False(Application.OpenURL("https://example.com"));
        Assert.True(cap.Has(LogLevel.Error, "no browser"));
    }

    [Fact]
    public void PauseAndFocus_RaiseEventsOnlyOnChange()
    {
        var paused = new List<bool>();
        var focused = new List<bool>();
        Application.PauseChanged += paused.Add;
        Application.FocusChanged += focused.Add;

        // Starts unpaused and focused, so this call and SetFocused(true) change nothing; four
        // pause calls give two events, three focus calls give one.
        Application.SetPaused(false);
        Application.SetPaused(true);
        Application.SetPaused(true);
        Application.SetPaused(false);
        Application.SetFocused(true);
        Application.SetFocused(false);
        Application.SetFocused(false);

        Assert.Equal(new[] { true, false }, paused);
        Assert.Equal(new[] { false }, focused);
        Assert.False(Application.isPaused);
        Assert.False(Application.isFocused);
    }

    [Fact]
    public void Quit_SetsTheFlag_AndRaisesTheEventOnce_EvenIfAHandlerThrows()
    {
        int raised = 0;
        // The throwing handler is added first on purpose: a plain multicast invoke would stop
        // there, and raised would stay 0.
        Application.QuitRequestedEvent += () => throw new InvalidOperationException("handler bug");
        Application.QuitRequestedEvent += () => raised++;
        using var cap = Log.Capture();

        Assert.False(Application.QuitRequested);
        Application.Quit();
        Application.Quit();

        Assert.True(Application.QuitRequested);
        Assert.True(cap.Has(LogLevel.Error, "handler bug"));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Initialize_CreatesTheFolder_OrLeavesThePathWhenItCannot()
    {
        using var dir = new TempDir();
        string data = dir.File("a/b/data");
        Assert.True(Application.Initialize(data));
        Assert.True(Directory.Exists(data));
        Assert.Equal(data, Application.persistentDataPath);

        // A regular file now stands where the parent folder would have to be, so creating
        // "file/sub" fails; the earlier path must survive, with one error logged.
        File.WriteAllText(dir.File("file"), "");
        using var cap = Log.Capture();
        Assert.False(Application.Initialize(dir.File("file/sub")));
        Assert.Equal(data, Application.persistentDataPath);
        Assert.Equal(1, cap.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData("/srv/xdg", "/srv/xdg/missing-piece")]
    [InlineData("relative/xdg", null)]   // the XDG rules say to ignore relative values
    [InlineData("", null)]
    public void DefaultDataDir_FollowsXdgDataHome(string xdg, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        // The variable is shared by the whole process, so the finally block puts the old value
        // back even when the assertion fails.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local/share/missing-piece"), Application.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
