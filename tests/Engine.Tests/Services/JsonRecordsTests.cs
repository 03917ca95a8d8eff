/*
 * Pins down how JsonRecords turns records into text and back. One sample record with telling
 * initial values serves nearly all tests, so a member left out of the text can be told from one
 * that was read. Bad input must give null and a reason or a warning, and an unwritable record must
 * give an empty string and a logged error; neither may throw.
 */
namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

public class JsonRecordsTests
{
    /// <summary>
    /// The initial values differ from the type defaults where possible: a result of 7 or "unnamed"
    /// means the member was left alone. The 9 in stars shows whether reading replaces the array or
    /// appends to it.
    /// </summary>
    public class LevelRecord
    {
        public int a = 7;
        public float f = 0.25f;
        public bool done;
        public string name = "unnamed";
        public int[] stars = { 9 };
        public List<bool> flags = new();
    }

    [Fact]
    public void ToJson_WritesMembersInDeclarationOrder_WithNewtonsoftDefaults()
    {
        var record = new LevelRecord
        {
            a = 1, f = 0f, done = true, name = "say \"hi\"\n", stars = new[] { 1, 2 }, flags = new() { true, false },
        };
        // Exact text matters here: a whole float keeps its decimal point as 0.0, and quotes and
        // line breaks are escaped.
        Assert.Equal(
            "{\"a\":1,\"f\":0.0,\"done\":true,\"name\":\"say \\\"hi\\\"\\n\",\"stars\":[1,2],\"flags\":[true,false]}",
            JsonRecords.ToJson(record));

        record.f = 0.1f;
        // The float must be written in its short form; widening it to double first would give
        // 0.10000000149011612.
        Assert.Contains("\"f\":0.1,", JsonRecords.ToJson(record));
    }

    [Fact]
    public void RoundTrip_KeepsValues()
    {
        var record = new LevelRecord { a = -3, f = 1f / 3f, name = "日本 😀", stars = new[] { 3 }, flags = new() { false, true } };
        var back = JsonRecords.FromJson<LevelRecord>(JsonRecords.ToJson(record))!;
        // The record has no value equality, so the two are compared through their JSON text.
        Assert.Equal(JsonRecords.ToJson(record), JsonRecords.ToJson(back));
        // One third has no finite decimal form, so exact equality shows that enough digits are
        // written.
        Assert.Equal(1f / 3f, back.f);
    }

    [Theory]
    // any member order
    [InlineData("{\"flags\":[true],\"stars\":[1,2,3],\"name\":\"n\",\"done\":true,\"f\":1.5,\"a\":2}", 2, 1.5f, true, "n", "1,2,3", "True")]
    // missing members keep the field initialisers
    [InlineData("{\"done\":true}", 7, 0.25f, true, "unnamed", "9", "")]
    [InlineData("{}", 7, 0.25f, false, "unnamed", "9", "")]
    // unknown members are ignored, whatever their shape
    [InlineData("{\"a\":4,\"extra\":{\"deep\":[1,{\"x\":null}]},\"more\":\"text\"}", 4, 0.25f, false, "unnamed", "9", "")]
    // an int literal is fine for a float member
    [InlineData("{\"f\":3}", 7, 3f, false, "unnamed", "9", "")]
    public void FromJson_AcceptsOtherOrders_MissingAndExtraMembers(
        string json, int a, float f, bool done, string name, string stars, string flags)
    {
        Assert.True(JsonRecords.TryFromJson<LevelRecord>(json, out var r, out var error));
        Assert.Null(error);
        Assert.Equal(a, r!.a);
        Assert.Equal(f, r.f);
        Assert.Equal(done, r.done);
        Assert.Equal(name, r.name);
        // Lists are joined into text because attribute arguments cannot hold a List; a bool prints
        // as True. In the first row, 1,2,3 without a leading 9 proves the initial array was
        // replaced.
        Assert.Equal(stars, string.Join(",", r.stars));
        Assert.Equal(flags, string.Join(",", r.flags));
    }

    /// <summary>
    /// Covers missing text, truncated text, a second value after the first, and values of the wrong
    /// type. The literal null is valid JSON but holds no record, so it is refused too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("not json at all")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":1} {}")]
    [InlineData("{\"a\":\"seven\"}")]
    [InlineData("{\"stars\":{\"x\":1}}")]
    [InlineData("[1,2]")]
    public void BadText_IsRefusedWithAReason_NeverThrown(string? json)
    {
        Assert.False(JsonRecords.TryFromJson<LevelRecord>(json!, out var record, out var error));
        Assert.Null(record);
        Assert.False(string.IsNullOrWhiteSpace(error));

        // Capture starts after the TryFromJson call, so the single warning counted belongs to
        // FromJson, which has no error parameter and names the record type in the log instead.
        using var cap = Log.Capture();
        Assert.Null(JsonRecords.FromJson<LevelRecord>(json!));
        Assert.Equal(1, cap.Count(LogLevel.Warning));
        Assert.True(cap.Has(LogLevel.Warning, "LevelRecord"));
    }

    private sealed class Loop { public Loop? Self; }

    [Fact]
    public void ToJson_OfAnUnwritableRecord_LogsAndReturnsEmpty()
    {
        var loop = new Loop();
        // A record that contains itself has no finite JSON form, which forces the serializer to
        // fail.
        loop.Self = loop;
        using var cap = Log.Capture();
        Assert.Equal("", JsonRecords.ToJson(loop));
        Assert.True(cap.Has(LogLevel.Error, "JsonRecords.ToJson"));
    }
}
