namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;

public class TextWrapperTests
{
    // Monospace stand-in: 10 units per character.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData("hello world", 200f, new[] { "hello world" })]
    [InlineData("hello world", 60f, new[] { "hello", "world" })]
    [InlineData("aaa bbb", 70f, new[] { "aaa bbb" })]                      // exact fit stays on one line
    [InlineData("one two three four", 90f, new[] { "one two", "three", "four" })]
    [InlineData("a\n\nb", 100f, new[] { "a", "", "b" })]                   // explicit breaks, blank line kept
    [InlineData("line one\r\nline two", 1000f, new[] { "line one", "line two" })]
    [InlineData("  spaced   out  ", 1000f, new[] { "spaced out" })]
    [InlineData("abcdefghij", 40f, new[] { "abcd", "efgh", "ij" })]        // word wider than box is split
    [InlineData("abcdefg hi", 40f, new[] { "abcd", "efg", "hi" })]         // split remainder can take more words
    [InlineData("ab abcdefgh", 40f, new[] { "ab", "abcd", "efgh" })]
    [InlineData("hello world", 0f, new[] { "hello world" })]               // no width: only explicit breaks
    [InlineData("x", 5f, new[] { "x" })]                                   // single glyph wider than box still shows
    public void Wraps_greedily(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        TextWrapper.Wrap(text, width, Measure, lines);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Empty_text_gives_no_lines_and_reused_list_is_cleared()
    {
        var lines = new List<string> { "stale" };
        TextWrapper.Wrap("", 100f, Measure, lines);
        Assert.Empty(lines);
    }

    [Fact]
    public void No_line_is_wider_than_the_box_when_glyphs_fit()
    {
        const string Text = "The quick brown fox jumps over the lazy dog; pneumonoultramicroscopic words too.";
        var lines = new List<string>();
        for (float width = 10f; width <= 300f; width += 10f)
        {
            TextWrapper.Wrap(Text, width, Measure, lines);
            Assert.All(lines, l => Assert.True(Measure(l) <= width, $"'{l}' overflows {width}"));
            // Nothing lost or invented apart from the break spaces.
            Assert.Equal(Text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        }
    }
}
