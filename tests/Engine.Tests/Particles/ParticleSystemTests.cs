/*
 * Emission, ageing, motion, colour and allocation of ParticleSystem are checked here on a system
 * named Confetti in a headless scene. Most tests build it through Make, start it with Play and
 * then advance it in one of two ways: ps.Simulate for exact control of particle age, or the host's
 * steps to go through the frame loop. The last test skips Make because it needs the system to
 * start by itself.
 */
namespace MissingPiece.Engine.Tests.Particles;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Particles;
using MissingPiece.Headless;

public class ParticleSystemTests
{
    /// <summary>
    /// Builds the system with automatic play off and a fixed seed, so particles appear only on
    /// request and come out the same on each run. The setup callback runs last and may override
    /// both. The host is returned undisposed, so the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost host, ParticleSystem ps) Make(Action<ParticleSystem>? setup = null)
    {
        var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.LoadScene("Confetti", _ =>
        {
            ps = new GameObject("Confetti").AddComponent<ParticleSystem>();
            ps.playOnAwake = false;
            ps.randomSeed = 7;
            setup?.Invoke(ps);
        });
        return (host, ps);
    }

    [Fact]
    public void Burst_EmitsBurstCount_EmitAddsMore_CappedAtMax()
    {
        var (host, ps) = Make(p => { p.burstCount = 30; p.maxParticles = 50; });
        using var _ = host;
        // Play emits the burst at once, before any step. Emit then adds to the live count, 30 + 5
        // = 35, and the request for 1000 is cut off at maxParticles.
        ps.Play();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.Emit(5);
        Assert.Equal(35, ps.particleCount);
        ps.Emit(1000);
        Assert.Equal(50, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void AllParticlesDie_AfterTheLongestLifetime_AndPlayingEnds()
    {
        var (host, ps) = Make(p => { p.burstCount = 100; p.startLifetime = new MinMax(0.5f, 1.5f); p.duration = 0.1f; });
        using var _ = host;
        ps.Play();
        // After 1 s, lifetimes drawn from 0.5 to 1.5 s leave some particles dead and some alive.
        // The system still counts as playing, although its 0.1 s duration is long over, because
        // live particles remain.
        host.StepSeconds(1f);
        Assert.InRange(ps.particleCount, 1, 99); // some short-lived ones are gone already
        Assert.True(ps.isPlaying);
        // This brings the total to 1.6 s, past the longest possible lifetime.
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Theory]
    [InlineData(0f, 5f)]
    [InlineData(1f, 5f - ParticleSystem.Gravity * 0.5f)]
    [InlineData(2f, 5f - ParticleSystem.Gravity)]
    public void Gravity_PullsParticlesDown(float modifier, float expectedVy)
    {
        var (host, ps) = Make(p =>
        {
            p.burstCount = 10;
            p.startSpeed = 5f;
            // Aiming straight up without spread gives each particle the start velocity (0, 5), so
            // gravity is the only thing that can change it. The 10 s lifetime keeps them all alive
            // during the half second simulated.
            p.shape = new ParticleShape(Vector2.up, 0f);
            p.startLifetime = 10f;
            p.gravityModifier = modifier;
        });
        using var _ = host;
        ps.Play();
        // 50 steps of 0.01 s make 0.5 s, so modifier 1 takes away half of Gravity and modifier 2
        // all of it.
        for (int i = 0; i < 50; i++) ps.Simulate(0.01f);

        foreach (var p in ps.Particles.ToArray())
        {
            Assert.Equal(expectedVy, p.velocity.y, 3);
            Assert.Equal(0f, p.velocity.x, 3);
        }
        // Without gravity a particle would have climbed 5 * 0.5 = 2.5 in that time.
        if (modifier > 0f) Assert.True(ps.Particles[0].position.y < 2.5f);
    }

    [Fact]
    public void SameSeed_SamePositions_OtherSeedDiffers()
    {
        // Runs one complete system for half a second and returns a copy of its particles, which
        // outlives the host disposed on return.
        Particle[] Run(uint seed)
        {
            var (host, ps) = Make(p => { p.randomSeed = seed; p.burstCount = 20; p.shape = new ParticleShape(Vector2.up, 60f, 0.3f); });
            using var _ = host;
            ps.Play();
            for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f);
            return ps.Particles.ToArray();
        }

        var a = Run(42);
        var b = Run(42);
        var c = Run(43);
        // Compared without tolerance: equal seeds must repeat positions and colours exactly, not
        // just closely.
        Assert.Equal(a.Select(p => (p.position.x, p.position.y, p.color.r)), b.Select(p => (p.position.x, p.position.y, p.color.r)));
        Assert.NotEqual(a.Select(p => p.position.x), c.Select(p => p.position.x));
    }

    [Fact]
    public void Colours_ComeFromThePalette_AndFadeOverTheLastFifthOfLife()
    {
        var palette = new[] { Color.red, Color.blue };
        var (host, ps) = Make(p => { p.colors = palette; p.startLifetime = 1f; p.burstCount = 20; });
        using var _ = host;
        ps.Play();
        // Fresh particles carry an unmodified palette colour, alpha included, so this must be
        // checked before any simulation.
        Assert.All(ps.Particles.ToArray(), p => Assert.Contains(p.color, palette));

        for (int i = 0; i < 5; i++) ps.Simulate(0.1f);   // age 0.5
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(1f, p.color.a, 4));
        // With a lifetime of 1 s the fade starts at 0.8, so at 0.9 the alpha is (1 - 0.9) / 0.2 =
        // 0.5.
        for (int i = 0; i < 4; i++) ps.Simulate(0.1f);   // age 0.9: half way through the fade
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.5f, p.color.a, 3));
    }

    [Fact]
    public void WorldSpace_ParticlesStayWhenTheSystemMoves_LocalOnesFollow()
    {
        foreach (var space in new[] { ParticleSimulationSpace.World, ParticleSimulationSpace.Local })
        {
            // Zero speed and zero gravity leave the moved transform as the only thing that could
            // shift the particle.
            var (host, ps) = Make(p => { p.simulationSpace = space; p.startSpeed = 0f; p.gravityModifier = 0f; p.burstCount = 1; });
            using var _ = host;
            ps.transform.position = new Vector3(3f, 4f, 0f);
            ps.Play();
            // The particle was born at (3, 4). In world space it stays there; in local space it
            // moves along to (-1, 0). ToWorld brings both cases into the same coordinates for the
            // check.
            ps.transform.position = new Vector3(-1f, 0f, 0f);
            ps.Simulate(0.1f);
            var world = ps.ToWorld(ps.Particles[0]);
            Assert.Equal(space == ParticleSimulationSpace.World ? new Vector3(3f, 4f, 0f) : new Vector3(-1f, 0f, 0f), world);
        }
    }

    [Fact]
    public void Looping_RateOverTime_KeepsEmitting_UntilStopped()
    {
        var (host, ps) = Make(p => { p.looping = true; p.burstCount = 0; p.rateOverTime = 60f; p.startLifetime = 0.5f; p.duration = 0.25f; });
        using var _ = host;
        ps.Play();
        host.StepSeconds(2f);
        // 60 per second times 0.5 s of life is 30 particles. Running 2 s also covers many 0.25 s
        // durations, which shows that looping keeps emission going.
        Assert.InRange(ps.particleCount, 25, 35); // about rate x lifetime
        Assert.True(ps.isEmitting);
        // Stop ends emission but leaves live particles to age out, which 0.6 s covers as they live
        // 0.5 s.
        ps.Stop();
        host.StepSeconds(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Simulating_AllocatesNothing()
    {
        var (host, ps) = Make(p => { p.looping = true; p.rateOverTime = 200f; p.burstCount = 50; p.drag = 0.5f; p.maxParticles = 512; });
        using var _ = host;
        ps.Play();
        // Any one-time allocation on first use happens here, outside the measured stretch. The
        // ParticleWorld lookup is done before the first reading for the same reason.
        for (int i = 0; i < 30; i++) ps.Simulate(1f / 60f); // warm up
        var world = host.Runtime.GetSystem<ParticleWorld>();

        // The counter covers this thread only. All three readings are taken before the assertions,
        // so nothing an assertion allocates can be counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Simulate(1f / 60f);
        long afterDirect = GC.GetAllocatedBytesForCurrentThread();
        // and through the frame loop's particle step
        for (int i = 0; i < 100; i++) world.Update();
        long afterWorld = GC.GetAllocatedBytesForCurrentThread();

        // Guards against a hollow pass: a system with hardly any particles would have little to
        // allocate for.
        Assert.True(ps.particleCount > 100);
        Assert.Equal(0, afterDirect - before);
        Assert.Equal(0, afterWorld - afterDirect);
    }

    [Fact]
    public void PlayOnAwake_BurstsAtStart()
    {
        using var host = new HeadlessHost();
        ParticleSystem ps = null!;
        host.LoadScene("Confetti", _ => { ps = new GameObject("Confetti").AddComponent<ParticleSystem>(); ps.burstCount = 12; });
        // Loading alone emits nothing; the burst waits for the first step. That is why burstCount
        // still takes effect although it is set after the component was added.
        Assert.Equal(0, ps.particleCount);
        host.Step();
        Assert.Equal(12, ps.particleCount);
    }
}
