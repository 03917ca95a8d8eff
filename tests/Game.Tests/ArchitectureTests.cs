namespace MissingPiece.Game.Tests;

using System.Reflection;
using MissingPiece.Tests.Shared;

/// <summary>
/// The game's layering: the SDK never uses the game, mechanics never use screens or menus, and
/// only the scene builders know every part (nothing below them uses them).
/// </summary>
public class ArchitectureTests
{
    private static readonly Assembly Game = typeof(GameManager).Assembly;
    private static readonly Assembly Sdk = typeof(MissingPiece.SDK.SDKController).Assembly;

    public static IEnumerable<object[]> Forbidden() => new[]
    {
        new object[] { "MissingPiece.Game.Levels", "MissingPiece.Game.UI" },
        new object[] { "MissingPiece.Game.Levels", "MissingPiece.Game.Progression" },
        new object[] { "MissingPiece.Game.Levels", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.UI", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.Progression", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.Services", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.Content", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.Services", "MissingPiece.Game.UI" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_does_not_use_a_higher_one(string from, string forbidden)
    {
        Assert.Empty(TypeUses.Violations(Game, from, forbidden));
    }

    [Fact]
    public void The_root_game_folder_does_not_use_the_scene_builders()
    {
        // MissingPiece.Game is the parent of every game folder, so only its own types are checked
        var uses = Game.GetTypes().Where(t => t.Namespace == "MissingPiece.Game")
            .SelectMany(t => TypeUses.Of(t).Select(u => (t, u)))
            .Where(p => TypeUses.InNamespace(p.u.Namespace, "MissingPiece.Game.Scene"))
            .Select(p => $"{p.t.FullName} uses {p.u.FullName}");
        Assert.Empty(uses);
    }

    [Fact]
    public void The_game_assembly_builds_on_the_engine_and_the_sdk_alone()
    {
        var ours = Game.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Engine", "MissingPiece.SDK" }, ours.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_sdk_assembly_builds_on_the_engine_alone()
    {
        var ours = Sdk.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Engine" }, ours);
        Assert.Empty(TypeUses.Violations(Sdk, "MissingPiece.SDK", "MissingPiece.Game"));
    }
}
