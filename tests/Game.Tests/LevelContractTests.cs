/*
 * Checks what a level promises to the code around it: which stage object it shows, how it reads
 * its stored record, how it is enabled, how the onboarding hand moves and which pictures go on the
 * level layer. Most tests open a session holding one template level and act on its live copy. The
 * record tests call Load on a separate template instead, after writing JSON under that template's
 * preference key. Log captures then show whether the reading was silent or gave a warning.
 */
namespace MissingPiece.Game.Tests;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Tests.Support;

public class LevelContractTests
{
    /// <summary>
    /// Starts a session with a single level named L; the caller disposes it.
    /// </summary>
    private static SessionFixture Session(bool withGameOver = false)
        => new(new Level[] { SessionFixture.TestLevelTemplate("L", withGameOver: withGameOver) });

    /// <summary>
    /// The last input matters where value is true: with it false the failed stage is shown,
    /// provided the level has one, otherwise the complete stage is. With value false the begin
    /// stage stays.
    /// </summary>
    [Theory]
    //          gameOver, value, gameOverState → begin, complete, gameOver
    [InlineData(false, false, true, true, false, false)]  // playing
    [InlineData(false, true, true, false, true, false)]   // solved
    [InlineData(false, true, false, false, true, false)]  // no failed state to show
    [InlineData(true, false, true, true, false, false)]
    [InlineData(true, true, true, false, true, false)]
    [InlineData(true, true, false, false, false, true)]   // failed
    public void SetCompleteShowsOneState(bool hasGameOver, bool value, bool gameOverState, bool begin, bool complete, bool gameOver)
    {
        using var f = Session(hasGameOver);
        var l = f.Live;
        l.SetComplete(value, gameOverState);
        Assert.Equal(begin, l.begin!.activeSelf);
        Assert.Equal(complete, l.complete!.activeSelf);
        // Looked at only where the template was built with a game over stage.
        if (hasGameOver) Assert.Equal(gameOver, l.gameOver!.activeSelf);
        // The flag follows value alone, so in the last row the level counts as completed although
        // the failed stage is the one shown.
        Assert.Equal(value, l.isCompleted);
    }

    /// <summary>
    /// Fields missing from the JSON keep their defaults (0, false, null) and unknown ones such as
    /// stars are passed over, so {"attempts":2} reads as two attempts, not completed, with no id.
    /// </summary>
    [Theory]
    //          key present, JSON → attempts, completed, id
    [InlineData("{\"completed\":true,\"time\":0.0,\"attempts\":7,\"id\":\"x\"}", 7, true, "x")]
    [InlineData("{\"attempts\":2}", 2, false, null)]
    [InlineData("{\"attempts\":4,\"completed\":true,\"stars\":3,\"extra\":{\"a\":[1,2]}}", 4, true, null)]
    [InlineData("{}", 0, false, null)]
    public void RecordsReadInAnyShape(string json, int attempts, bool completed, string? id)
    {
        using var f = Session();
        var template = SessionFixture.TestLevelTemplate("Stored");
        // Load looks under "level_" plus the template's name, so the key here must match the name
        // given one line up.
        PlayerPrefs.SetString("level_Stored", json);
        using var cap = Log.Capture();
        var d = template.Load();
        Assert.Equal(attempts, d.attempts);
        Assert.Equal(completed, d.completed);
        Assert.Equal(id, d.id);
        Assert.Equal(0f, d.time);
        // Missing or extra fields aren't worth a warning; only a record that can't be read is, as
        // the next test shows.
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// Three kinds of damage: text that isn't JSON, JSON that holds no object, and a field of the
    /// wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"attempts\":\"many\"}")]
    public void ADamagedRecordReadsAsANewOneWithAWarning(string json)
    {
        using var f = Session();
        var template = SessionFixture.TestLevelTemplate("Broken");
        PlayerPrefs.SetString("level_Broken", json);
        using var cap = Log.Capture();
        var d = template.Load();
        Assert.Equal(0, d.attempts);
        Assert.False(d.completed);
        Assert.True(cap.Has(LogLevel.Warning, "Cannot load level Broken data! "));
        Assert.Equal(json, PlayerPrefs.GetString("level_Broken")); // left until the next save
    }

    [Fact]
    public void AStatusChangeEnablesTheLevel()
    {
        using var f = Session();
        Assert.False(f.Live.IsEnabled); // disabled until the first press
        f.Live.Status(true);
        Assert.True(f.Live.IsEnabled);
        f.Live.Status(false);
        Assert.False(f.Live.IsEnabled);
    }

    /// <summary>
    /// Gives the live level a hidden hand and waypoints at x = 0 and x = 2. With waypoints set to 1
    /// only the first is assigned, though both transforms are still made and returned.
    /// </summary>
    private static (Level level, GameObject hand, Transform a, Transform b) Onboarding(SessionFixture f, int waypoints)
    {
        var l = f.Live;
        var hand = new GameObject("hand");
        hand.SetActive(false);
        var a = new GameObject("a").transform; a.position = new Vector3(0f, 0f, 0f);
        var b = new GameObject("b").transform; b.position = new Vector3(2f, 0f, 0f);
        l.tutorialMover = hand;
        l.pointsTutorial = waypoints == 1 ? new[] { a } : new[] { a, b };
        return (l, hand, a, b);
    }

    /// <summary>
    /// A single waypoint leaves nowhere to walk, so the hand stays hidden and no sequence is
    /// created.
    /// </summary>
    [Fact]
    public void OnboardingWithOneWaypointDoesNothing()
    {
        using var f = Session();
        var (l, hand, _, _) = Onboarding(f, 1);
        l.EnableOnboarding(true);
        f.Host.Step(10);
        Assert.False(hand.activeSelf);
        Assert.Null(l.sequence);
    }

    [Fact]
    public void OnboardingWalksTheHandBackAndForthUntilAskedAgain()
    {
        using var f = Session();
        var (l, hand, _, _) = Onboarding(f, 2);
        l.EnableOnboarding(true);
        Assert.True(hand.activeSelf);
        // The hand is put on the first waypoint by the call itself, before a frame has run.
        Assert.Equal(0f, hand.transform.position.x);
        var xs = new List<float>();
        // 200 frames are about 3.3 s at 60 frames a second, enough for three round trips of 1 s.
        for (int i = 0; i < 200; i++) { f.Host.Step(); xs.Add(hand.transform.position.x); }
        float max = xs.Max();
        Assert.Equal(2f, max, 2);
        // IndexOf gives the first arrival at the far waypoint, so the distance from leave measures
        // one trip.
        int atFar = xs.IndexOf(max);
        // linear: a quarter of the way 1/8 s after leaving the start, back to the start afterwards
        int leave = xs.FindIndex(x => x > 0.001f);
        Assert.InRange(atFar - leave, 28, 31); // 0.5 s each way
        // The eighth moving frame of about 30 should be near 2 x 8 / 30 = 0.53. Movement that
        // eased in would still be well short of 0.4 here.
        Assert.InRange(xs[leave + 7], 0.4f, 0.6f);
        Assert.Contains(xs.Skip(atFar), x => x < 0.01f);
        // 60 frames after the first arrival one full round trip is over, so a value near 2 from
        // there on can only come from a repeat.
        Assert.Contains(xs.Skip(atFar + 60), x => x > 1.9f); // and out again: it loops

        l.EnableOnboarding(true); // a second request stops it
        Assert.False(hand.activeSelf);
        Assert.Null(l.sequence);
        // The hand stays where the stop caught it, and later frames must not move it.
        float x0 = hand.transform.position.x;
        f.Host.Step(10);
        Assert.Equal(x0, hand.transform.position.x);
    }

    /// <summary>
    /// Only the first child of a stage, with all below it, is moved to the layer. The template gets
    /// a hidden renderer inside that child and a second one beside it, before the fixture makes the
    /// live copy.
    /// </summary>
    [Fact]
    public void InitPutsTheStagePicturesOnTheLevelLayer()
    {
        var template = SessionFixture.TestLevelTemplate("Layers", withGameOver: true);
        var hidden = SessionFixture.Node("hidden", template.begin!.transform.GetChild(0).gameObject);
        hidden.SetActive(false);
        hidden.AddComponent<SpriteRenderer>();
        SessionFixture.Node("second", template.begin!).AddComponent<SpriteRenderer>();
        using var f = new SessionFixture(new Level[] { template });
        var l = f.Live;
        var onLayer = new List<SpriteRenderer>();
        foreach (var stage in new[] { l.begin!, l.complete!, l.gameOver! })
        {
            // Passing true includes inactive objects; without it the hidden renderer would go
            // unchecked.
            stage.transform.GetChild(0).gameObject.GetComponentsInChildren(true, onLayer);
            // Assert.All passes on an empty list, so this keeps a stage without renderers from
            // passing unnoticed.
            Assert.NotEmpty(onLayer);
            Assert.All(onLayer, r => Assert.Equal("Level", r.sortingLayerName));
        }
        Assert.NotEqual("Level", l.begin!.transform.Find("second")!.GetComponent<SpriteRenderer>()!.sortingLayerName);
    }
}
