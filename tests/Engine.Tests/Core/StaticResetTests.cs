namespace MissingPiece.Engine.Tests.Core;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Headless;
using P2 = MissingPiece.Engine.Physics2D.Physics2D;

public class StaticResetTests
{
    [Fact]
    public void A_new_runtime_starts_registered_subsystems_fresh_even_when_one_reset_throws()
    {
        using var log = Log.Capture();
        int later = 0;
        bool broke = false;
        // registrations last for the process: break once, so later runtimes log nothing
        Runtime.RegisterStaticReset(() => { if (!broke) { broke = true; throw new InvalidOperationException("broken reset"); } });
        Runtime.RegisterStaticReset(() => later++);
        using (new HeadlessHost()) P2.gravity = new Vector2(0f, 3f);

        using var fresh = new HeadlessHost();

        Assert.Equal(new Vector2(0f, -9.81f), P2.gravity);
        Assert.Equal(2, later); // once per runtime, after the broken one
        Assert.True(log.Has(LogLevel.Error, "broken reset"));
    }
}
