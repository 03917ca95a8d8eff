/*
 * Loads a ProbeCatalogue whose lists name good and broken level files, and checks what survives.
 * With SkipBrokenElements on the field, a bad element is dropped and reported while the others
 * load; otherwise the asset as a whole comes back null. Catalogue writes the level files both
 * tests share, and each test opens its own database, so the errors it reads come from its own
 * load.
 */
namespace MissingPiece.Engine.Tests.Content;

using MissingPiece.Engine.Services;
using MissingPiece.Headless;

public class SkipBrokenElementsTests
{
    /// <summary>
    /// NAME is a placeholder that Catalogue replaces, so a loaded level can be recognised by its
    /// object's name.
    /// </summary>
    private const string Good = """{ "kind": "template", "root": { "name": "NAME", "components": [ { "type": "ProbeTarget" } ] } }""";
    /// <summary>
    /// ProbeTarget has a field "hits" but no "hitz", which makes this template fail.
    /// </summary>
    private const string Broken = """{ "kind": "template", "root": { "name": "B", "components": [ { "type": "ProbeTarget", "fields": { "hitz": 1 } } ] } }""";

    /// <summary>
    /// The caller owns the folder and must dispose it.
    /// </summary>
    private static ContentFolder Catalogue()
    {
        var folder = new ContentFolder();
        folder.CopyFixture("catalogue.json", "data/catalogue.json")
            .Write("levels/a.json", Good.Replace("NAME", "A"))
            .Write("levels/broken.json", Broken)
            .Write("levels/c.json", Good.Replace("NAME", "C"));
        return folder;
    }

    [Fact]
    public void Broken_elements_are_dropped_with_their_errors_and_the_rest_load_in_order()
    {
        using var host = new HeadlessHost();
        using var folder = Catalogue();
        using var log = Log.Capture();
        var assets = folder.NewAssets();

        var cat = assets.LoadAsset<ProbeCatalogue>("data/catalogue.json");

        Assert.NotNull(cat);
        Assert.Equal(new[] { "A", "C" }, cat.levels.Select(l => l.gameObject.name).ToArray());
        Assert.Equal(new[] { "C" }, cat.extras.Select(l => l.gameObject.name).ToArray());
        // the broken file's own error, then one skip line per dropped element naming its place
        Assert.Contains(assets.Errors, e => e.File == "content/levels/broken.json" && e.Message.Contains("hitz"));
        var skipped = assets.Errors.Where(e => e.File == "content/data/catalogue.json").Select(e => e.Field).ToArray();
        // The index is the element's place in the file, not in the shortened list: extras reports
        // 0 and then 1, although nothing had been kept before either.
        Assert.Equal(new[] { "ProbeCatalogue.levels[1]", "ProbeCatalogue.extras[0]", "ProbeCatalogue.extras[1]" }, skipped);
        Assert.All(assets.Errors.Where(e => e.File == "content/data/catalogue.json"), e => Assert.EndsWith("(element skipped)", e.Message));
        Assert.True(log.Has(LogLevel.Error, "levels/broken.json\" failed to load (element skipped)"));
    }

    /// <summary>
    /// In the first row strict lacks the attribute, so its element 1 sinks the file. In the second
    /// the attribute is there but the value is a single object, so there is no element to skip and
    /// the field is named without an index.
    /// </summary>
    [Theory]
    [InlineData("""{ "strict": [ { "template": "levels/a.json" }, { "template": "levels/broken.json" } ] }""", "ProbeCatalogue.strict[1]")]
    [InlineData("""{ "levels": { "template": "levels/a.json" } }""", "ProbeCatalogue.levels")]
    public void Without_the_attribute_or_without_an_array_the_whole_file_fails(string fields, string field)
    {
        using var host = new HeadlessHost();
        using var folder = Catalogue();
        using var log = Log.Capture();
        // With two dollar signs only the doubled braces insert a value; single ones stay as JSON.
        folder.Write("data/strict.json", $$"""{ "kind": "asset", "type": "ProbeCatalogue", "fields": {{fields}} }""");
        var assets = folder.NewAssets();

        var cat = assets.LoadAsset<ProbeCatalogue>("data/strict.json");

        Assert.Null(cat);
        // The last error must name the outer asset, even in the first row, where the broken level
        // file is at fault.
        Assert.Equal(("content/data/strict.json", field), (assets.LastError!.File, assets.LastError.Field));
    }
}
