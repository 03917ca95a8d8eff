namespace MissingPiece.Authoring.Tests.Checks;

using MissingPiece.Art;
using MissingPiece.Authoring.Checks;

/// <summary>The look checks: what the eye caught on the contact sheet, in the smallest SVG that shows it.</summary>
public class ArtLookTests
{
    private const string Rim = """stroke="#2B2D42" stroke-width="6" """;

    private static string Svg(string body) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="1000" height="1000" viewBox="0 0 1000 1000">{body}</svg>""";

    public static TheoryData<string, string?> Pictures() => new()
    {
        // palette colours, a shade of one, a sky field and a paper highlight without a rim, a see-through shadow, a small sparkle
        { Svg($"""<rect x="0" y="0" width="900" height="900" fill="#BDE0FE"/><circle cx="500" cy="500" r="200" fill="#FF6B6B" {Rim}/><rect x="100" y="100" width="200" height="100" fill="#8B5A3C" {Rim}/><ellipse cx="500" cy="800" rx="200" ry="20" fill="#2B2D42" fill-opacity="0.15"/><circle cx="80" cy="80" r="10" fill="#FFD166"/><rect x="600" y="100" width="100" height="50" fill="#FFF4E0"/>"""), null },
        // the outline given by the group around the shapes
        { Svg($"""<g {Rim}><path d="M0 0 L100 0 L50 80 Z" fill="#06D6A0"/></g>"""), null },
        // a teal that is a mix of two house colours, not a tint or shade of one
        { Svg($"""<circle cx="500" cy="500" r="200" fill="#7DDDDD" {Rim}/>"""), "#7DDDDD outside the palette" },
        { Svg("""<path d="M0 0 L100 0 L50 80 Z" fill="#06D6A0"/>"""), "without the Ink outline (path #06D6A0)" },
        // a stem drawn as a thick coloured line, with no wider Ink line under it
        { Svg("""<path d="M60 70 Q70 30 100 10" fill="none" stroke="#06D6A0" stroke-width="10"/>"""), "without the Ink outline (path line #06D6A0)" },
        // the same stem with its Ink underlay is outlined
        { Svg("""<path d="M60 70 Q70 30 100 10" fill="none" stroke="#2B2D42" stroke-width="22"/><path d="M60 70 Q70 30 100 10" fill="none" stroke="#06D6A0" stroke-width="10"/>"""), null },
        { Svg("""<rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="#FFF4E0"/>"""), "the colour of its page" },
        { Svg("""<rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="#FFFCF5"/>"""), null },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Art_off_the_house_look_is_warned_about(string svg, string? fault)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mp-look-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "art", "picture.svg"), svg);

            var warnings = ArtLook.Check(dir);

            if (fault == null) Assert.Empty(warnings);
            else
            {
                var w = Assert.Single(warnings);
                Assert.Equal("content/art/picture.svg", w.File);
                Assert.Contains(fault, w.Message);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("[0, 0, 0]", 1000, true)]   // laid right over the card and past its edge: the sand case
    [InlineData("[1.5, 0, 0]", 1000, false)] // placed elsewhere: a piece, not a layer of the card
    [InlineData("[0, 0, 0]", 960, false)]   // its own canvas: not a layer of the card
    public void A_layer_over_a_card_may_not_reach_past_it(string position, int canvas, bool warned)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mp-layer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        Directory.CreateDirectory(Path.Combine(dir, "levels"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "art", "under.svg"), Svg("""<rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="#BDE0FE"/>"""));
            File.WriteAllText(Path.Combine(dir, "art", "cover.svg"),
                $"""<svg xmlns="http://www.w3.org/2000/svg" width="{canvas}" height="{canvas}" viewBox="0 0 {canvas} {canvas}"><rect x="-17" y="500" width="1034" height="400" fill="#E8C27A"/></svg>""");
            File.WriteAllText(Path.Combine(dir, "levels", "sand.json"), $$"""
                { "kind": "template", "root": { "name": "L", "children": [
                  { "name": "Picture", "sprite": { "art": "art/under.svg" }, "children": [
                    { "name": "Cover", "transform": { "position": {{position}} }, "sprite": { "art": "art/cover.svg" } } ] } ] } }
                """);

            var warnings = PictureCards.Check(dir, new SvgRasterizer());

            if (!warned) Assert.Empty(warnings);
            else Assert.Contains("content/art/cover.svg", Assert.Single(warnings).File);
        }
        finally { Directory.Delete(dir, true); }
    }
}
