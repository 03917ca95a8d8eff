namespace MissingPiece.Engine.Tests;

using System.Reflection;
using MissingPiece.Engine.Core;
using MissingPiece.Headless;
using MissingPiece.Tests.Shared;

/// <summary>Lower engine folders never use higher ones, and the engine knows nothing of the game.</summary>
public class ArchitectureTests
{
    private static readonly Assembly Engine = typeof(Runtime).Assembly;

    public static IEnumerable<object[]> Forbidden() => new[]
    {
        // the frame loop and scene graph stand below every subsystem they run
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.UI" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Physics2D" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Graphics" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Content" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Tweening" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Animation" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Audio" },
        new object[] { "MissingPiece.Engine.Core", "MissingPiece.Engine.Particles" },
        // plain maths uses nothing of the engine
        new object[] { "MissingPiece.Engine.Math", "MissingPiece.Engine" },
        new object[] { "MissingPiece.Engine", "MissingPiece.Game" },
        new object[] { "MissingPiece.Engine", "MissingPiece.SDK" },
        new object[] { "MissingPiece.Engine", "MissingPiece.Desktop" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_does_not_use_a_higher_one(string from, string forbidden)
    {
        Assert.Empty(TypeUses.Violations(Engine, from, forbidden));
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_names_nothing_of_a_higher_one_in_its_sources(string from, string forbidden)
    {
        // constants and nameof leave no trace in the IL; the sources still show them
        Assert.Equal("", string.Join("\n", SourceUses.Violations("Engine", from, forbidden, SourceUses.KnownTypes())));
    }

    [Fact]
    public void The_engine_and_the_headless_host_reference_no_layer_above_them()
    {
        Assert.DoesNotContain(Engine.GetReferencedAssemblies(), a => a.Name!.StartsWith("MissingPiece.", StringComparison.Ordinal));
        var host = typeof(HeadlessHost).Assembly.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Art", "MissingPiece.Engine" }, host.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_scan_sees_uses_inside_method_bodies()
    {
        // a use only in code (no field or signature names it) is what a layering slip usually is
        var uses = TypeUses.Of(typeof(BodyOnlyUse));
        Assert.Contains(typeof(System.Text.StringBuilder), uses);
    }

    private sealed class BodyOnlyUse
    {
        public override string ToString() => new System.Text.StringBuilder("x").ToString();
    }
}
