namespace MissingPiece.SDK.Tests;

using System.Reflection;
using System.Xml.Linq;
using MissingPiece.Tests.Shared;

/// <summary>
/// The SDK builds on the engine alone and never uses the game: held by its project file's
/// references, and checked in its IL and its sources (where a game constant would still show).
/// </summary>
public class ArchitectureTests
{
    private static readonly Assembly Sdk = typeof(SDKController).Assembly;

    [Fact]
    public void The_sdk_assembly_builds_on_the_engine_alone()
    {
        var ours = Sdk.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("MissingPiece.", StringComparison.Ordinal));
        Assert.Equal(new[] { "MissingPiece.Engine" }, ours);
        Assert.Empty(TypeUses.Violations(Sdk, "MissingPiece.SDK", "MissingPiece.Game"));
    }

    [Fact]
    public void The_sdk_project_references_the_engine_project_alone()
    {
        var project = XDocument.Load(Path.Combine(SourceUses.RepoRoot, "src", "SDK", "SDK.csproj"));
        var references = project.Descendants("ProjectReference").Select(r => r.Attribute("Include")!.Value.Replace('\\', '/'));
        Assert.Equal(new[] { "../Engine/Engine.csproj" }, references);
    }

    [Theory]
    [InlineData("MissingPiece.Game")]
    [InlineData("MissingPiece.Desktop")]
    [InlineData("MissingPiece.Authoring")]
    [InlineData("MissingPiece.App")]
    public void The_sdk_sources_name_nothing_above_it(string forbidden)
    {
        Assert.Equal("", string.Join("\n", SourceUses.Violations("SDK", "MissingPiece.SDK", forbidden, SourceUses.KnownTypes())));
    }
}
