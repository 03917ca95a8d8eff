/*
 * Passes the shipped font and damaged variants of it to FontFile.CheckBytes, which answers null
 * for a usable font and otherwise a text naming the problem. The cases hold functions instead of
 * bytes, so the font is read from disk when a case runs.
 */
namespace MissingPiece.Engine.Tests.Content;

using MissingPiece.Engine.Content;

/// <summary>Only a real font reaches the font loader, which would crash on anything else.</summary>
public class FontFileTests
{
    /// <summary>
    /// Climbs from the test output folder until an ancestor holds content/fonts/Quicksand-Bold.ttf,
    /// and throws once it has passed the drive's root.
    /// </summary>
    private static string ShippedFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "fonts", "Quicksand-Bold.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("shipped font not found");
    }

    /// <summary>
    /// Both cuts keep the start of the file, so the signature still passes and the check has to
    /// notice data that lies beyond the end. The last case alters a clone.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string?> Cases => new()
    {
        // what, how the shipped font's bytes are changed, the problem named (null: a usable font)
        { "as shipped", b => b, null },
        { "empty", _ => Array.Empty<byte>(), "too short" },
        { "a web page", _ => "<html><body>not a font</body></html>"u8.ToArray(), "signature" },
        { "cut after the header", b => b[..40], "past the end" },
        { "cut in half", b => b[..(b.Length / 2)], "past the end" },
        { "no tables", b => { var c = (byte[])b.Clone(); c[4] = 0; c[5] = 0; return c; }, "0 tables" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_is_loaded_as_a_font_only_when_it_is_one(string what, Func<byte[], byte[]> change, string? problem)
    {
        var bytes = change(File.ReadAllBytes(ShippedFont()));
        string? found = FontFile.CheckBytes(bytes);
        if (problem == null) Assert.True(found == null, $"{what}: {found}");
        else Assert.Contains(problem, found ?? "(no problem found)");
    }
}
