/*
 * Pins down how RemoteConfigValue infers a type from text, and which texts
 * RemoteConfigSettingsAsset.MisreadNumber warns about. Two tables feed the theories; an oversized
 * whole number has its own test because its type is settled although its value cannot be read.
 */
namespace MissingPiece.SDK.Tests.Analytics.RemoteConfig;

using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics.RemoteConfig;
using static MissingPiece.SDK.Analytics.RemoteConfig.RemoteConfigValue;

public class RemoteConfigValueTests
{
    /// <summary>
    /// Case is ignored for true and false, plain digits give Int, and digits after a single point
    /// or comma give Double. The comma is a decimal sign, so "1,000" is 1.0. A sign, a space or an
    /// exponent makes the text a String.
    /// </summary>
    public static TheoryData<string, ValueType, object?> Inference => new()
    {
        { "true", ValueType.Bool, true },
        { "TRUE", ValueType.Bool, true },
        { "False", ValueType.Bool, false },
        { "1", ValueType.Int, 1 },
        { "007", ValueType.Int, 7 },
        { "0.5", ValueType.Double, 0.5 },
        { ".5", ValueType.Double, 0.5 },
        { "0,5", ValueType.Double, 0.5 },
        { "1,000", ValueType.Double, 1.0 },
        { "5.", ValueType.String, "5." },
        { "-1", ValueType.String, "-1" },
        { "1.2.3", ValueType.String, "1.2.3" },
        { " 1", ValueType.String, " 1" },
        { "1e3", ValueType.String, "1e3" },
        { "yes", ValueType.String, "yes" },
        { "", ValueType.String, "" },
        { "٣", ValueType.String, "٣" }, // digits of other scripts are text
    };

    [Theory, MemberData(nameof(Inference))]
    public void The_type_and_value_follow_the_text(string text, ValueType type, object? value)
    {
        var v = new RemoteConfigValue("k", text);
        Assert.Equal(type, v.Type);
        Assert.Equal(value, v.Value);
    }

    [Fact]
    public void A_whole_number_beyond_32_bits_is_an_int_without_a_value()
    {
        using var cap = Log.Capture();
        var v = new RemoteConfigValue("big", "99999999999");
        Assert.Equal(ValueType.Int, v.Type);
        // 99999999999 exceeds 2147483647, so reading it logs an error and gives null instead of
        // throwing.
        Assert.Null(v.GetValue());
        Assert.True(cap.Has(LogLevel.Error, "Cannot get value: big Error: "));
    }

    /// <summary>
    /// The second column is a fragment of the warning, or null where none is expected. "1,000" is
    /// reported but "0,5" is not, though both read the comma as a decimal sign.
    /// </summary>
    public static TheoryData<string, string?> Misreadings => new()
    {
        { "1,000", "reads as 1, not as a thousands-separated" },
        { "-1", "looks like a number but reads as text" },
        { "5.", "looks like a number but reads as text" },
        { "1e3", "looks like a number but reads as text" },
        { "99999999999", "beyond the 32-bit range" },
        { "0,5", null },
        { "30", null },
        { "true", null },
        { "hello", null },
    };

    [Theory, MemberData(nameof(Misreadings))]
    public void Numbers_a_person_would_read_differently_are_pointed_out(string text, string? warning)
    {
        string? w = RemoteConfigSettingsAsset.MisreadNumber(new RemoteConfigValue("k", text));
        if (warning == null) Assert.Null(w);
        else Assert.Contains(warning, w);
    }
}
