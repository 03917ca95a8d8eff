/*
 * Checks the small behaviours that spin, swing, push, hide, reparent or animate level objects, and
 * those that react to contact. A test builds its objects while a headless scene loads, steps a set
 * number of frames and compares the result with the value worked out from speed and time. A frame
 * lasts 0.02 s, the same as a physics step, so 50 frames make one second. The last test writes a
 * level as JSON to a temporary folder and checks that its callbacks reach these behaviours with
 * their arguments.
 */
namespace MissingPiece.Game.Tests.Levels.Effects;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Physics2D;
using MissingPiece.Engine.Services;
using MissingPiece.Game.Levels.Effects;
using MissingPiece.Headless;

/// <summary>The small picture effects level designers drop onto level objects.</summary>
public sealed class EffectsTests
{
    // Frames of one physics step each, so frame counts and physics steps line up.
    private const float Frame = 0.02f;

    /// <summary>
    /// Runs the build code while the scene loads, so objects exist before the first frame. The
    /// caller disposes the host.
    /// </summary>
    private static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost(frameTime: Frame);
        host.LoadScene("Effects", _ => build());
        return host;
    }

    /// <summary>
    /// Runs prepare before adding the component, so whatever the component looks up on its own
    /// object when it is added or enabled is already in place.
    /// </summary>
    private static T On<T>(string name, Action<GameObject>? prepare = null) where T : Component, new()
    {
        var go = new GameObject(name);
        prepare?.Invoke(go);
        return go.AddComponent<T>();
    }

    [Theory]
    [InlineData(0f, 1, -10f)]           // Start and the first Update share a frame
    [InlineData(0f, 10, -100f)]         // 10 frames x 0.02 s x 500 deg/s
    [InlineData(30f, 50, 30f - 500f)]   // a full turn and more: the stored angle doesn't wrap
    public void SpinnerTurnsClockwiseAt500DegreesASecond(float startZ, int frames, float expectedZ)
    {
        Rotators spinner = null!;
        using var host = Host(() => spinner = On<Rotators>("Windmill", go => go.transform.eulerAngles = new Vector3(0f, 0f, startZ)));
        host.Step(frames);
        Assert.Equal(expectedZ, spinner.angle.z, 2);
        // The transform reports angles from 0 to 360, while C#'s remainder keeps the sign. For 30
        // - 500 = -470 the remainder is -110, and adding 360 gives 250; the last remainder brings
        // a full 360 back to 0.
        float applied = ((expectedZ % 360f) + 360f) % 360f;
        Assert.Equal(applied, spinner.transform.eulerAngles.z, 1);
    }

    [Fact]
    public void TurnerTurnsAboutTheVerticalAt100DegreesASecond()
    {
        Rotate turner = null!;
        using var host = Host(() => turner = On<Rotate>("Coin"));
        // 50 frames are one second, so the angle should equal the speed.
        host.Step(50);
        Assert.Equal(100f, turner.angle.y, 2);
        Assert.Equal(0f, turner.angle.z, 3);
    }

    /// <summary>
    /// Gravity is off so that only the motor moves the body. The hinge is added before the effect,
    /// which drives it, and the tests expect the speed and torque set here to arrive in the hinge's
    /// motor.
    /// </summary>
    private static PendulumEffect Pendulum(float interval)
    {
        var go = new GameObject("Lantern");
        go.AddComponent<Rigidbody2D>().gravityScale = 0f;
        go.AddComponent<CircleCollider2D>();
        var hinge = go.AddComponent<HingeJoint2D>();
        hinge.useMotor = true;
        var p = go.AddComponent<PendulumEffect>();
        p.switchInterval = interval;
        p.motorSpeed = 60f;
        p.motorTorque = 500f;
        return p;
    }

    // speed sign after n frames: with a 0.09 s interval the motor flips on frames 5, 10, ...
    [Theory]
    [InlineData(0.09f, 1, 1)]
    [InlineData(0.09f, 4, 1)]
    [InlineData(0.09f, 5, -1)]
    [InlineData(0.09f, 9, -1)]
    [InlineData(0.09f, 10, 1)]
    [InlineData(0f, 1, -1)]   // a zero interval flips every frame, the first one included
    [InlineData(0f, 2, 1)]
    [InlineData(0f, 3, -1)]
    public void PendulumReversesItsMotorEachInterval(float interval, int frames, int sign)
    {
        PendulumEffect p = null!;
        using var host = Host(() => p = Pendulum(interval));
        host.Step(frames);
        // Four frames are 0.08 s, short of the 0.09 s interval; the fifth makes 0.10 s and flips
        // the sign, and the next flip comes five frames later.
        Assert.Equal(60f * sign, p.hinge!.motor.motorSpeed, 3);
        // A flip changes the direction only, so the torque must stay as set.
        Assert.Equal(500f, p.hinge.motor.maxMotorTorque, 3);
    }

    [Fact]
    public void PendulumSwingsItsBodyBothWays()
    {
        PendulumEffect p = null!;
        using var host = Host(() => p = Pendulum(0.5f));
        // 25 frames are one interval of 0.5 s. At 60 degrees a second the swing can reach 30
        // degrees, and the limit of 20 leaves room for the motor to get up to speed.
        host.Step(25);
        float peak = p.hinge!.jointAngle;
        host.Step(25);
        float back = p.hinge.jointAngle;
        // 60 deg/s for half a second one way, then as long back
        Assert.True(peak > 20f, $"peak {peak}");
        Assert.True(MathF.Abs(back) < 6f, $"back at {back}");
    }

    [Fact]
    public void PendulumWithoutAHingeWarnsOnceAndDoesNothing()
    {
        // Opened before the host, so that a warning given while the scene loads is caught as well.
        using var cap = Log.Capture();
        using var host = Host(() => On<PendulumEffect>("Loose"));
        host.Step(5);
        Assert.True(cap.Has(LogLevel.Warning, "PendulumEffect on 'Loose': no HingeJoint2D"));
    }

    [Fact]
    public void PushAddsAConstantForceEveryPhysicsStep()
    {
        MoveRigidbody2D push = null!;
        using var host = Host(() => push = On<MoveRigidbody2D>("Ball", go =>
        {
            var rb = go.AddComponent<Rigidbody2D>();
            // Without gravity the vertical gain comes from the push alone.
            rb.gravityScale = 0f;
            rb.mass = 2f;
        }));
        push.moveVector = new Vector2(1f, 0.5f);
        push.forceAmount = 4f;
        host.Step(1);           // Start takes the body
        // The speed after the first frame is the baseline, so it doesn't matter whether the push
        // already worked in the frame in which Start ran.
        var v0 = push.rb!.velocity;
        host.Step(10);
        var gained = push.rb.velocity - v0;
        // a = F / m = (4, 2) / 2 for 10 steps of 0.02 s
        Assert.Equal(0.4f, gained.x, 3);
        Assert.Equal(0.2f, gained.y, 3);
    }

    [Fact]
    public void DelayedDeactivationWaitsItsTime()
    {
        DeactivateObject d = null!;
        GameObject door = null!;
        using var host = Host(() =>
        {
            door = new GameObject("Door");
            d = On<DeactivateObject>("Switch");
            d.deactivate = door;
        });
        // 0.2 s are 10 frames. The door is checked after 9 and again after 12, which leaves room
        // for rounding in the timer.
        d.Deactivate(0.2f);
        host.Step(9);
        Assert.True(door.activeSelf);
        host.Step(3);
        Assert.False(door.activeSelf);
    }

    [Fact]
    public void DeactivationWithNothingSetOnlyWarns()
    {
        using var cap = Log.Capture();
        DeactivateObject d = null!;
        using var host = Host(() => d = On<DeactivateObject>("Switch"));
        // With no object assigned the call must not throw; it logs a warning that names the object
        // the component sits on.
        d.SetDeactivate();
        Assert.True(cap.Has(LogLevel.Warning, "DeactivateObject.SetDeactivate on 'Switch'"));
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        ParrentUnparent pu = null!;
        Transform hand = null!, world = null!, apple = null!;
        using var host = Host(() =>
        {
            world = new GameObject("World").transform;
            world.position = new Vector3(-1f, 2f, 0f);
            hand = new GameObject("Hand").transform;
            hand.position = new Vector3(3f, 1f, 0f);
            // A scaled hand makes the test stricter: to stay at (0.5, 0.5) the apple needs the
            // local position (-1.25, -0.25), so copying its old position or only subtracting the
            // hand's would move it.
            hand.localScale = new Vector3(2f, 2f, 1f);
            apple = new GameObject("Apple").transform;
            apple.position = new Vector3(0.5f, 0.5f, 0f);
            pu = On<ParrentUnparent>("Rig");
            pu.parrentGlobal = world;
            pu.parrentLocal = hand;
        });
        pu.ParentTo(apple);
        Assert.Same(hand, apple.parent);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 0f), apple.position) < 1e-4f);
        // Moving the hand must take the apple along, which shows that it is really attached and
        // not just left in place.
        hand.position += new Vector3(1f, 0f, 0f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.5f, 0f), apple.position) < 1e-4f);
        // The new parent stands at (-1, 2), so keeping the old local position would show here too.
        pu.Unparent(apple);
        Assert.Same(world, apple.parent);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.5f, 0f), apple.position) < 1e-4f);
    }

    /// <summary>
    /// A looping clip of one second that moves the object along x from 0 to 1.
    /// </summary>
    private static AnimationClip Clip(string name) => new AnimationClip(name, 1f, WrapMode.Loop)
        .Add("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 1f, 1f));

    [Fact]
    public void AnimationPlayerPlaysTheClipOfItsName()
    {
        AnimationPlayer player = null!;
        using var host = Host(() => player = On<AnimationPlayer>("Bird", go =>
        {
            var a = go.AddComponent<Animation>();
            // Automatic play is off, so a clip can only be running because the player started it.
            a.playAutomatically = false;
            a.clips.Add(Clip("idle"));
            a.clips.Add(Clip("flap"));
        }));
        // A separate clip object with the same name as one in the list, so the match has to be
        // made by name.
        player.clip = Clip("flap");
        // One frame lets the player's Start run before it is asked to play.
        host.Step();
        player.PlayAnimation();
        host.Step(5);
        Assert.True(player.anim!.IsPlaying("flap"));
        Assert.False(player.anim.IsPlaying("idle"));
    }

    [Fact]
    public void EnablingPlaysTheDefaultClipAndDisablingStopsIt()
    {
        OnEnablePlayAnimations starter = null!;
        Animation anim = null!;
        GameObject flag = null!;
        using var host = Host(() =>
        {
            flag = new GameObject("Flag");
            // Kept inactive while it is built; otherwise the starter would be enabled as soon as
            // it was added, before its anim field was set.
            flag.SetActive(false);
            anim = flag.AddComponent<Animation>();
            anim.playAutomatically = false;
            anim.clip = Clip("wave");
            starter = flag.AddComponent<OnEnablePlayAnimations>();
            starter.anim = anim;       // the editor-set player serves the first enable, before Start
        });
        flag.SetActive(true);
        // No frame has run since the object was activated, so enabling alone must start the clip.
        Assert.True(anim.isPlaying);
        host.Step(2);
        starter.enabled = false;
        Assert.False(anim.isPlaying);
        starter.enabled = true;
        Assert.True(anim.isPlaying);
    }

    /// <summary>
    /// Counts the calls made through the events. The listeners are registered by method name, so
    /// renaming or hiding Enter or Exit must be matched where they are added.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int enters, exits;
        public void Enter() => enters++;
        public void Exit() => exits++;
    }

    // A falling ball lands on the floor (collision) or passes through a sensor (trigger).
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 1)]
    [InlineData(false, false, 0)]   // contact with another object is ignored
    public void ContactWithTheTargetRaisesTheEvents(bool trigger, bool ballIsTarget, int expected)
    {
        CollisionEvent ce = null!;
        Counter counter = null!;
        GameObject ball = null!;
        using var host = Host(() =>
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -1f, 0f);
            var box = floor.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4f, 0.5f);
            // A trigger lets the ball fall through, a solid box stops it; both kinds of contact
            // must raise the same events.
            box.isTrigger = trigger;
            ce = floor.AddComponent<CollisionEvent>();
            ce.isSingle = true;
            counter = floor.AddComponent<Counter>();
            ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0f, 0.5f, 0f);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().radius = 0.2f;
            // In the last row the target is an object that touches nothing, so the ball's contact
            // must be ignored.
            ce.target = ballIsTarget ? ball : new GameObject("Other");
        });
        ce.EnterCollideAction.AddPersistentListener(counter, nameof(Counter.Enter));
        ce.ExitCollideAction.AddPersistentListener(counter, nameof(Counter.Exit));
        // The floor's top is at -0.75 and the ball's radius is 0.2, so they touch once the ball
        // has dropped from 0.5 to -0.55. 60 frames give it 1.2 s for that.
        host.Step(60);
        Assert.Equal(expected, counter.enters);
        // The flag is set by the accepted contact and stays unset when another object touches.
        Assert.Equal(expected == 1, ce.activate);
        ball.SetActive(false);   // separation ends the contact
        host.Step(2);
        Assert.Equal(expected, counter.exits);
    }

    [Fact]
    public void ContentWiresEffectCallbacksFromJson()
    {
        // The random name keeps test runs at the same time from sharing a folder.
        var root = Path.Combine(Path.GetTempPath(), "mp-effects-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "levels"));
        // The level's OnComplete list holds two calls, one with a number as argument and one with
        // a reference to another object. The refs name objects inside the same template.
        File.WriteAllText(Path.Combine(root, "levels/wired.json"), """
        { "kind": "template", "root": { "name": "Wired",
          "components": [
            { "type": "DeactivateObject", "fields": { "deactivate": { "ref": "Lamp" } } },
            { "type": "ParrentUnparent", "fields": { "parrentLocal": { "ref": "Hand" } } },
            { "type": "Level", "fields": { "OnComplete": [
                { "target": "", "component": "DeactivateObject", "method": "Deactivate", "arg": 0.1 },
                { "target": "", "component": "ParrentUnparent", "method": "ParentTo", "arg": { "ref": "Apple" } } ] } } ],
          "children": [ { "name": "Lamp" }, { "name": "Hand", "transform": { "position": [1, 1] } }, { "name": "Apple" } ] } }
        """);
        // The host is declared inside the try, so it is disposed before the folder is deleted,
        // even when an assertion fails.
        try
        {
            using var host = new HeadlessHost(frameTime: Frame);
            host.UseContent(root);
            GameObject? copy = null;
            // The callbacks are invoked on a copy, so the references must have been moved from the
            // template's objects to the copy's own.
            host.LoadScene("Wired", _ => copy = EngineObject.Instantiate(host.Assets!.LoadTemplate("levels/wired.json")!));
            Assert.NotNull(copy);
            copy!.GetComponent<Level>()!.OnComplete.Invoke();
            // The apple is looked up below the copy's hand, so a call that reached the template's
            // objects wouldn't pass.
            Assert.Equal("Hand", copy.transform.Find("Hand/Apple")?.parent?.name);
            // 8 frames are 0.16 s, past the 0.1 s delay given in the JSON.
            host.Step(8);
            Assert.False(copy.transform.Find("Lamp")!.gameObject.activeSelf);
        }
        finally { Directory.Delete(root, true); }
    }
}
