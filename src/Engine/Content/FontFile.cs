/*
 * Accepts or rejects a font from its header, its table directory and one magic number in 'head';
 * glyph and mapping data is not parsed. Check reads the file and hands the bytes to CheckBytes,
 * which works on memory alone. Tests run in order, each relying on the bounds proven before it,
 * and the first failure becomes the returned message.
 */
namespace MissingPiece.Engine.Content;

using System.Buffers.Binary;

/// <summary>
/// Checks that a file is a TrueType/OpenType font whose table directory stays inside the file,
/// before it goes to a font loader that would crash on anything else.
/// </summary>
public static class FontFile
{
    public const long MaxBytes = 64L * 1024 * 1024;

    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>Null when the file looks like a usable font; otherwise what is wrong with it.</summary>
    public static string? Check(string path)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "font file not found";
            // Tested before reading, so an oversized file is turned away without being loaded into
            // memory.
            if (info.Length > MaxBytes) return $"font file is larger than {MaxBytes / (1024 * 1024)} MB";
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot read the font file: " + e.Message; }
        return CheckBytes(data);
    }

    public static string? CheckBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "not a font (too short)";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        int directory = 0;
        if (tag == Tag("ttcf"))
        {
            if (data.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(data[8..]) == 0) return "not a font (empty font collection)";
            // A long keeps an offset near 4 GiB from wrapping when 12 is added; passing the test
            // also makes the int cast exact. Only the collection's first font is examined.
            long first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (first + 12 > data.Length) return "not a font (collection points outside the file)";
            directory = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[directory..]);
        }
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO"))
            return "not a TrueType or OpenType font (unknown file signature)";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[(directory + 4)..]);
        if (tables == 0 || tables > 256) return $"not a font ({tables} tables)";
        // Ten tables at directory 0 need 12 + 10 * 16 = 172 bytes; this bound lets the loop slice
        // records freely.
        if (directory + 12L + tables * 16L > data.Length) return "not a font (table directory runs past the end)";

        var found = new Dictionary<string, (long Offset, long Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var rec = data.Slice(directory + 12 + i * 16, 16);
            string name = System.Text.Encoding.ASCII.GetString(rec[..4]);
            // Table offsets count from the start of the file, even inside a collection, so
            // directory is not added.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (offset + length > data.Length) return $"not a font (table '{name}' runs past the end)";
            found[name] = (offset, length);
        }
        foreach (var name in Required)
            if (!found.ContainsKey(name)) return $"not a usable font (no '{name}' table)";
        bool outlines = (found.ContainsKey("glyf") && found.ContainsKey("loca")) || found.ContainsKey("CFF ");
        if (!outlines) return "not a usable font (no glyph outlines)";
        var head = found["head"];
        // The length test must come first: with the earlier bounds check it keeps the read at
        // offset 12 inside the data.
        if (head.Length < 54 || BinaryPrimitives.ReadUInt32BigEndian(data[(int)(head.Offset + 12)..]) != 0x5F0F3CF5)
            return "not a usable font (damaged 'head' table)";
        return null;
    }

    /// <summary>
    /// Packs four characters big-endian to match the reads above: "true" gives 0x74727565.
    /// </summary>
    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);
}
