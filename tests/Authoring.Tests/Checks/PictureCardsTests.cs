namespace MissingPiece.Authoring.Tests.Checks;

using MissingPiece.Authoring.Checks;
using MissingPiece.Art;

/// <summary>The house card check: which pictures it lets through and which it warns about.</summary>
public class PictureCardsTests
{
    private const string Card = """<rect id="card" x="20" y="20" width="960" height="960" rx="48" fill="#FFF4E0"/>""";
    private const string Clip = """<defs><clipPath id="c"><rect x="20" y="20" width="960" height="960" rx="48"/></clipPath></defs>""";

    private static string Svg(string body, int size = 1000) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 {size} {size}">{body}</svg>""";

    public static TheoryData<string, string?> Pictures() => new()
    {
        // inside the card, and a ground band that meets its edge: fine
        { Svg(Card + """<circle cx="500" cy="500" r="300" fill="#FF6B6B"/><rect x="20" y="800" width="960" height="180" fill="#06D6A0"/>"""), null },
        // a soft circle half off the card, even though a clip hides the overflow
        { Svg(Clip + Card + """<g clip-path="url(#c)"><circle cx="160" cy="820" r="200" fill="#FBE3BD"/></g>"""), "art reaches" },
        // a circle cut by the sprite's own edge
        { Svg(Card + """<circle cx="960" cy="500" r="100" fill="#FF6B6B"/>"""), "art reaches" },
        { Svg("""<rect id="card" x="6" y="6" width="988" height="860" rx="48" fill="#FFF4E0"/>"""), "the house card is 960x960" },
        { Svg("""<rect id="card" x="0" y="0" width="960" height="960" rx="48" fill="#FFF4E0"/>""", 960), "the house card is 960x960" },
        // the right card on a canvas it isn't centred on
        { Svg(Card, 960), "canvas" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Pictures_off_the_house_card_are_warned_about(string svg, string? warning)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mp-cards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "art"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "art", "picture.svg"), svg);
            // art without a card (pieces, covers) is not a picture and is left alone
            File.WriteAllText(Path.Combine(dir, "art", "piece.svg"), Svg("""<circle cx="0" cy="0" r="900" fill="#FF6B6B"/>"""));

            var warnings = PictureCards.Check(dir, new SvgRasterizer());

            if (warning == null) Assert.Empty(warnings);
            else
            {
                var w = Assert.Single(warnings);
                Assert.Equal("content/art/picture.svg", w.File);
                Assert.Contains(warning, w.Message);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
