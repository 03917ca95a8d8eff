namespace MissingPiece.Desktop.Tests;

using System.Reflection;
using MissingPiece.Tests.Shared;

/// <summary>The desktop backend stands between the engine and the game: it never knows the game.</summary>
public class ArchitectureTests
{
    private static readonly Assembly Desktop = typeof(DesktopHost).Assembly;

    public static IEnumerable<object[]> Forbidden() => new[]
    {
        new object[] { "MissingPiece.Desktop", "MissingPiece.Game" },
        new object[] { "MissingPiece.Desktop", "MissingPiece.SDK" },
        // the window, textures, fonts and audio device are what drawing builds on, not the reverse
        new object[] { "MissingPiece.Desktop.Backend", "MissingPiece.Desktop.Rendering" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_does_not_use_a_higher_one(string from, string forbidden)
    {
        Assert.Empty(TypeUses.Violations(Desktop, from, forbidden));
    }

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_lower_folder_names_nothing_of_a_higher_one_in_its_sources(string from, string forbidden)
    {
        // constants and nameof leave no trace in the IL; the sources still show them
        Assert.Equal("", string.Join("\n", SourceUses.Violations("Desktop", from, forbidden, SourceUses.KnownTypes())));
    }

    [Fact]
    public void The_desktop_assembly_builds_on_the_engine_and_the_art_alone()
    {
        var ours = Desktop.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Art", "MissingPiece.Engine" }, ours.Order(StringComparer.Ordinal));
    }
}
