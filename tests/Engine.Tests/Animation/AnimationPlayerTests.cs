/*
 * Checks Animation playback by stepping a headless host and reading the transforms, tints and
 * active flags that the curves leave behind. Tests on a single object get it from Make and drive
 * it through Play, Stop and Step; those that need a child hierarchy or automatic play build their
 * own scene. Expected values rest on one timing rule: the first step after Play shows time 0, so n
 * steps show (n - 1) / 60 seconds of clip. With Slide, x is ten times the clip time, so 31 steps
 * put it at 5.
 */
namespace MissingPiece.Engine.Tests.Animation;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;

using Animation = MissingPiece.Engine.Animation.Animation;

public class AnimationPlayerTests
{
    /// <summary>
    /// Gives the colour curves something to write to. It starts white, so a channel without a curve
    /// stays at 1, and that is how the test can tell that green was left alone.
    /// </summary>
    private sealed class Tint : Behaviour, ITintable
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// Turns a duration into a step count: 1.25 s gives 75 steps. It has to match the time the host
    /// advances per step, or the expected positions shift.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>x goes 0 to 10 over one second.</summary>
    private static AnimationClip Slide(string name, WrapMode mode) =>
        new AnimationClip(name, 1f, mode).Add("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 10f));

    /// <summary>
    /// Automatic play is switched off while the scene is being built, before any step runs, so a
    /// clip starts only when the test calls Play. The first clip becomes the default that Play()
    /// uses without a name; with no clips the default is null. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private static (HeadlessHost host, Animation anim) Make(params AnimationClip[] clips)
    {
        var host = new HeadlessHost();
        Animation anim = null!;
        host.LoadScene("Anim", _ =>
        {
            var go = new GameObject("Piece");
            anim = go.AddComponent<Animation>();
            anim.playAutomatically = false;
            foreach (var c in clips) anim.AddClip(c);
            anim.clip = clips.Length > 0 ? clips[0] : null;
        });
        return (host, anim);
    }

    /// <summary>
    /// Clip time past the end of the one-second clip depends on the mode. At 1.25 s Loop wraps to
    /// 0.25 and gives 2.5, while PingPong runs back to 0.75 and gives 7.5. ClampForever and Once
    /// both hold the end value 10, but only Once reports that it has stopped.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f, true)]
    [InlineData(WrapMode.ClampForever, 1.5f, 10f, true)]
    [InlineData(WrapMode.Once, 1.5f, 10f, false)]
    [InlineData(WrapMode.Once, 0.5f, 5f, true)]
    public void WrapModes_PlaceTheValue_AndDecideWhetherItStillPlays(WrapMode mode, float seconds, float expectedX, bool stillPlaying)
    {
        var (host, anim) = Make(Slide("slide", mode));
        using var _ = host;
        Assert.True(anim.Play());
        host.Step(1); // the first frame shows time 0
        Assert.Equal(0f, anim.transform.localPosition.x, 4);
        host.Step((int)MathF.Round(seconds / Frame));

        Assert.Equal(expectedX, anim.transform.localPosition.x, 2);
        Assert.Equal(stillPlaying, anim.isPlaying);
    }

    /// <summary>
    /// Reaching the end sets the state's time back to 0, so a second Play needs no explicit rewind.
    /// Had the time stayed at the end, 31 steps would not give x = 5.
    /// </summary>
    [Fact]
    public void OnceClip_StopsRewound_SoPlayStartsOver()
    {
        var (host, anim) = Make(Slide("slide", WrapMode.Once));
        using var _ = host;
        anim.Play();
        host.StepSeconds(1.2f);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["slide"]!.time);

        anim.Play();
        host.Step(31);
        Assert.Equal(5f, anim.transform.localPosition.x, 2);
    }

    /// <summary>
    /// Paths are relative to the object that holds the Animation. Assigning clip is enough to make
    /// the state available as anim["pop"], without AddClip.
    /// </summary>
    [Fact]
    public void Curves_DriveChildrenByPath_AllPropertyKinds()
    {
        var clip = new AnimationClip("pop", 1f)
            .Add("Body/Face", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 3))
            .Add("Body/Face", AnimatedProperty.LocalScaleY, AnimationCurve.Linear(0, 1, 1, 2))
            .Add("Body/Face", AnimatedProperty.LocalEulerAnglesZ, AnimationCurve.Linear(0, 0, 1, 90))
            .Add("Body/Face", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, -4))
            .Add("Body", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0))
            .Add("Body", AnimatedProperty.ColorR, AnimationCurve.Linear(0, 1, 1, 0.5f))
            .Add("Star", AnimatedProperty.Active, AnimationCurve.Step((0f, 0f), (0.4f, 1f)));
        using var host = new HeadlessHost();
        Animation anim = null!;
        Transform face = null!;
        Tint tint = null!;
        GameObject star = null!;
        host.LoadScene("Anim", _ =>
        {
            var root = new GameObject("Root");
            anim = root.AddComponent<Animation>();
            anim.playAutomatically = false;
            anim.clip = clip;
            var body = new GameObject("Body");
            body.transform.SetParent(root.transform, false);
            tint = body.AddComponent<Tint>();
            face = new GameObject("Face").transform;
            face.SetParent(body.transform, false);
            face.localPosition = new Vector3(2f, 0f, 0f);
            star = new GameObject("Star");
            star.transform.SetParent(root.transform, false);
        });

        anim.Play();
        host.Step(1);
        Assert.False(star.activeSelf);
        // Setting the time and sampling applies the curves at exactly 0.5 s without stepping the
        // host. Each linear curve is then halfway, so scale x from 1 to 3 gives 2 and red from 1
        // to 0.5 gives 0.75, while the step curve has passed its key at 0.4 and switches the star
        // on.
        anim["pop"]!.time = 0.5f;
        anim.Sample();

        Assert.Equal(new Vector3(2f, 1.5f, 1f), face.localScale);
        Assert.Equal(45f, face.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(2f, -2f, 0f), face.localPosition); // x untouched: only y is animated
        Assert.Equal(0.5f, tint.color.a, 4);
        Assert.Equal(0.75f, tint.color.r, 4);
        Assert.Equal(1f, tint.color.g, 4);
        Assert.True(star.activeSelf);
    }

    /// <summary>
    /// Two curves have no target: one names a missing child, the other needs a tint on an object
    /// without one. Each warns once across 100 steps and a Stop and Play in between, hence the
    /// exact count of 2. A warning per frame would flood the log.
    /// </summary>
    [Fact]
    public void MissingPath_WarnsOnceNamingClipAndPath_OtherCurvesStillPlay()
    {
        var clip = Slide("wobble", WrapMode.Loop)
            .Add("Gone/Away", AnimatedProperty.LocalScaleX, AnimationCurve.Linear(0, 1, 1, 2))
            .Add("", AnimatedProperty.ColorA, AnimationCurve.Linear(0, 1, 1, 0));
        var (host, anim) = Make(clip);
        using var _ = host;
        using var cap = Log.Capture();

        anim.Play();
        host.Step(90);
        anim.Stop();
        anim.Play();
        host.Step(10);

        Assert.True(cap.Has(LogLevel.Warning, "'wobble'"));
        Assert.True(cap.Has(LogLevel.Warning, "'Gone/Away'"));
        Assert.True(cap.Has(LogLevel.Warning, "no tintable component"));
        Assert.Equal(2, cap.Count(LogLevel.Warning));
        Assert.True(anim.transform.localPosition.x > 0f);
    }

    /// <summary>
    /// Starting one clip by name stops and rewinds the other but does not restore what it wrote, so
    /// x keeps its 5 while "up" moves y. An unknown name returns false and logs a warning instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void PlayByName_StopsTheOther_AndStopRewinds()
    {
        var up = new AnimationClip("up", 1f, WrapMode.Loop).Add("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 10));
        var (host, anim) = Make(Slide("slide", WrapMode.Loop), up);
        using var _ = host;

        anim.Play("slide");
        host.Step(31);
        Assert.True(anim.Play("up"));
        Assert.False(anim.IsPlaying("slide"));
        Assert.Equal(0f, anim["slide"]!.time);
        host.Step(31);
        float xAfterSwitch = anim.transform.localPosition.x;
        Assert.Equal(5f, anim.transform.localPosition.y, 2);
        Assert.Equal(5f, xAfterSwitch, 2); // left where "slide" last put it

        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["up"]!.time);

        using var cap = Log.Capture();
        Assert.False(anim.Play("nope"));
        Assert.True(cap.Has(LogLevel.Warning, "'nope'"));
    }

    [Fact]
    public void Speed_AndNormalizedTime()
    {
        var (host, anim) = Make(Slide("slide", WrapMode.Once));
        using var _ = host;
        var state = anim["slide"]!;
        state.speed = 2f;
        anim.Play();
        host.Step(16); // 15 frames of double speed = 0.5 s of clip
        Assert.Equal(0.5f, state.normalizedTime, 3);
        Assert.Equal(5f, anim.transform.localPosition.x, 2);
        // 31 advancing frames at double speed make about 1.03 s, just past the end. The position
        // must still land on 10 exactly, so the end value is applied before the clip stops.
        host.Step(16);
        Assert.False(anim.isPlaying);
        Assert.Equal(10f, anim.transform.localPosition.x, 4);
    }

    /// <summary>
    /// playAutomatically is left at its default here. The bound of 4 is reached after 0.4 s, or 24
    /// frames, so the test does not depend on which exact frame playback starts.
    /// </summary>
    [Fact]
    public void PlayAutomatically_PlaysTheDefaultClipAtStart()
    {
        using var host = new HeadlessHost();
        Animation anim = null!;
        host.LoadScene("Anim", _ =>
        {
            anim = new GameObject("Piece").AddComponent<Animation>();
            anim.clip = Slide("slide", WrapMode.Loop);
        });
        host.Step(31);
        Assert.True(anim.IsPlaying("slide"));
        Assert.True(anim.transform.localPosition.x > 4f);
    }

    /// <summary>
    /// The test keeps its reference after the object is destroyed. Play must then refuse with
    /// false, Sample must do nothing noisy, and the system must have dropped the player from its
    /// count.
    /// </summary>
    [Fact]
    public void PlayerOnDestroyedObject_StopsQuietly()
    {
        var (host, anim) = Make(Slide("slide", WrapMode.Loop));
        using var _ = host;
        using var cap = Log.Capture();
        anim.Play();
        host.Step(5);
        EngineObject.Destroy(anim.gameObject);
        host.Step(5);

        Assert.False(anim.isPlaying);
        Assert.False(anim.Play());
        anim.Sample();
        Assert.Empty(cap.Entries);
        Assert.Equal(0, host.Runtime.GetSystem<AnimationSystem>().PlayerCount);
    }

    /// <summary>
    /// The step curve turns the object off at 0.5 s, so the clip disables the object it is playing
    /// on. Later steps must leave x as it was on that frame.
    /// </summary>
    [Fact]
    public void ClipThatSwitchesItsOwnObjectOff_StopsAdvancingWithoutErrors()
    {
        var clip = Slide("vanish", WrapMode.Loop).Add("", AnimatedProperty.Active, AnimationCurve.Step((0f, 1f), (0.5f, 0f)));
        var (host, anim) = Make(clip);
        using var _ = host;
        using var cap = Log.Capture();
        anim.Play();
        host.Step(60);

        Assert.False(anim.gameObject.activeSelf);
        float x = anim.transform.localPosition.x;
        // One frame moves x by about 0.17, so one decimal is enough to show that playback halted
        // on the frame that reached 0.5 s.
        Assert.Equal(5f, x, 1);
        host.Step(10);
        Assert.Equal(x, anim.transform.localPosition.x);
        Assert.Empty(cap.Entries);
    }
}
