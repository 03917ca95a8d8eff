namespace MissingPiece.Game.Tests;

using System.Reflection;
using MissingPiece.Tests.Shared;

/// <summary>
/// The game's layering: mechanics never use screens or menus, and only the scene builders know
/// every part (nothing below them uses them). Checked in the IL and in the sources, where a
/// constant or a <c>nameof</c> of another folder still shows.
/// </summary>
public class ArchitectureTests
{
    private static readonly Assembly Game = typeof(GameManager).Assembly;
    private static readonly HashSet<string> Known = SourceUses.KnownTypes();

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
        // the session's collaborators serve GameManager; the scene builders and the boot room sit above them
        new object[] { "MissingPiece.Game.Session", "MissingPiece.Game.Scene" },
        new object[] { "MissingPiece.Game.Session", "MissingPiece.Game.Boot" },
        new object[] { "MissingPiece.Game.Levels", "MissingPiece.Game.Session" },
        new object[] { "MissingPiece.Game.UI", "MissingPiece.Game.Session" },
        new object[] { "MissingPiece.Game.Progression", "MissingPiece.Game.Session" },
        new object[] { "MissingPiece.Game.Services", "MissingPiece.Game.Boot" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_does_not_use_a_higher_one(string from, string forbidden)
    {
        Assert.Empty(TypeUses.Violations(Game, from, forbidden));
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_names_nothing_of_a_higher_one_in_its_sources(string from, string forbidden)
    {
        Assert.Equal("", string.Join("\n", SourceUses.Violations("Game", from, forbidden, Known)));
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
    public void The_root_game_folder_names_no_scene_builder_in_its_sources()
    {
        Assert.Equal("", string.Join("\n", SourceUses.Violations("Game", "MissingPiece.Game", "MissingPiece.Game.Scene", Known, exactly: true)));
    }

    [Fact]
    public void The_game_assembly_builds_on_the_engine_and_the_sdk_alone()
    {
        var ours = Game.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Engine", "MissingPiece.SDK" }, ours.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string?> Written() => new()
    {
        // a line of a Game.Content file, and the name of the scene builders it uses (null: none)
        { "internal const string Path = Scene.GameScene.ConfigurationPath;", "MissingPiece.Game.Scene.GameScene" },
        { "string n = nameof(MissingPiece.Game.Scene.GameScene);", "MissingPiece.Game.Scene.GameScene" },
        { "string s = $\"{global::MissingPiece.Game.Scene.GameScene.SceneName}\";", "MissingPiece.Game.Scene.GameScene" },
        { "using MissingPiece.Game.Scene;", "MissingPiece.Game.Scene" },
        { "using static MissingPiece.Game.Scene.GameScene;", "MissingPiece.Game.Scene.GameScene" },
        { "// Scene.GameScene builds it", null },
        { "string s = \"Scene.GameScene\";", null },
        { "Scene scene = Scene.Active;", null },
        { "var level = Levels.Drawer.Empty;", null },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void The_source_scan_sees_constants_and_nameof_but_not_comments_or_text(string line, string? used)
    {
        var found = SourceUses.Uses("namespace MissingPiece.Game.Content;\n\n" + line + "\n", "MissingPiece.Game.Content", "MissingPiece.Game.Scene", Known)
            .Select(u => u.name);
        Assert.Equal(used == null ? Array.Empty<string>() : new[] { used }, found);
    }
}
