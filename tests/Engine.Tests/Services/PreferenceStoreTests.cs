/*
 * Checks PreferenceStore, a typed key-value store kept in a JSON file, and PlayerPrefs, its static
 * front. Most tests set values, save, and open the same path again; the second store shares only
 * the file with the first, so what it returns was really written. Save goes through a temporary
 * file at path + ".tmp", and several tests put something in its way or damage the main file to see
 * which values survive. File tests work in their own TempDir, and the others use an in-memory
 * store.
 */
namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;
using Newtonsoft.Json.Linq;

public class PreferenceStoreTests
{
    /// <summary>
    /// Values that a careless text conversion would change: negative zero, the smallest and largest
    /// magnitudes, NaN and the infinities. 16777217 is 2^24 + 1, which a float cannot hold, so the
    /// literal is already 16777216.
    /// </summary>
    private static readonly float[] TrickyFloats =
    {
        0.1f, 1f / 3f, -0f, 0f, float.Epsilon, float.MaxValue, float.MinValue, 16777217f, 1e-38f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    /// <summary>
    /// Covers JSON escapes, JSON inside a string, control characters and characters outside the
    /// basic plane. Newtonsoft.Json by default turns ISO date strings into dates, which would alter
    /// such text on the way back.
    /// </summary>
    private static readonly string[] TrickyStrings =
    {
        "", "plain", "{\"level\":3,\"stars\":[1,2,3],\"name\":\"A \\\"quoted\\\" one\"}",
        "line1\nline2\r\n\ttab", "üñíçødé ✓ 日本語 😀", "back\\slash \"quotes\" 'single'", "\0nul",
        "2026-03-01T12:00:00Z", "03/01/2026 12:00:00",   // read as text, never as a date
    };

    [Fact]
    public void RoundTrip_ThroughARealFile_KeepsEveryValueExactly()
    {
        using var dir = new TempDir();
        string path = dir.File("sub/prefs.json");   // folder created on save
        var store = PreferenceStore.Open(path);
        store.SetInt("int.max", int.MaxValue);
        store.SetInt("int.min", int.MinValue);
        store.SetInt("key with \"quotes\" and ✓", 42);
        for (int i = 0; i < TrickyFloats.Length; i++) store.SetFloat("f" + i, TrickyFloats[i]);
        for (int i = 0; i < TrickyStrings.Length; i++) store.SetString("s" + i, TrickyStrings[i]);
        store.SetInt("deleted", 5);
        store.DeleteKey("deleted");
        Assert.True(store.Save());

        // Started after the save, so the empty check below concerns reopening: a good file must
        // load without a log line.
        using var cap = Log.Capture();
        var reopened = PreferenceStore.Open(path);

        Assert.Empty(cap.Entries);
        Assert.Equal(int.MaxValue, reopened.GetInt("int.max"));
        Assert.Equal(int.MinValue, reopened.GetInt("int.min"));
        Assert.Equal(42, reopened.GetInt("key with \"quotes\" and ✓"));
        // Bits are compared because -0f and 0f are equal as floats. The default, 99, is not among
        // the values, so a lost key cannot pass.
        for (int i = 0; i < TrickyFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(TrickyFloats[i]), BitConverter.SingleToInt32Bits(reopened.GetFloat("f" + i, 99f)));
        for (int i = 0; i < TrickyStrings.Length; i++)
            Assert.Equal(TrickyStrings[i], reopened.GetString("s" + i, "missing"));
        Assert.False(reopened.HasKey("deleted"));
        // A successful save leaves no temporary file behind.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// The type is saved along with the value: an int 1 read as a float gives the default, even
    /// though 1 would convert without loss.
    /// </summary>
    [Fact]
    public void RoundTrip_KeepsIntAndFloatApart()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("asInt", 1);
        store.SetFloat("asFloat", 1f);
        store.Save();

        var reopened = PreferenceStore.Open(path);
        Assert.Equal(1, reopened.GetInt("asInt", -1));
        Assert.Equal(-1f, reopened.GetFloat("asInt", -1f));
        Assert.Equal(1f, reopened.GetFloat("asFloat", -1f));
        Assert.Equal(-1, reopened.GetInt("asFloat", -1));
    }

    /// <summary>
    /// No read converts: an int 7 read as a float gives -1, not 7. The "none" rows cover a deleted
    /// key.
    /// </summary>
    public static TheoryData<string, string, string> Mismatches => new()
    {
        // stored as, read as, expected (default when the types differ)
        { "int", "int", "7" }, { "int", "float", "-1" }, { "int", "string", "dflt" },
        { "float", "float", "7.5" }, { "float", "int", "-1" }, { "float", "string", "dflt" },
        { "string", "string", "seven" }, { "string", "int", "-1" }, { "string", "float", "-1" },
        { "none", "int", "-1" }, { "none", "float", "-1" }, { "none", "string", "dflt" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Get_ReturnsTheDefault_WhenTheKeyHoldsAnotherType(string storedAs, string readAs, string expected)
    {
        var store = PreferenceStore.InMemory();
        store.SetString("k", "old value of another type");   // replaced below: one type per key
        switch (storedAs)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7.5f); break;
            case "string": store.SetString("k", "seven"); break;
            default: store.DeleteKey("k"); break;
        }
        // Results become text so that one expected column serves three types. The invariant
        // culture keeps 7.5 from turning into "7,5" on some machines.
        string actual = readAs switch
        {
            "int" => store.GetInt("k", -1).ToString(),
            "float" => store.GetFloat("k", -1f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => store.GetString("k", "dflt"),
        };
        Assert.Equal(expected, actual);
        // HasKey ignores the type: it is true even when the typed read fell back to its default.
        Assert.Equal(storedAs != "none", store.HasKey("k"));
    }

    /// <summary>
    /// Deleting the file between saves makes a write visible: if the file is back, Save wrote it.
    /// </summary>
    [Fact]
    public void Save_WritesOnlyWhenSomethingChanged()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var store = PreferenceStore.Open(path);
        // Save returns true with nothing to write, so true does not mean that a file exists.
        Assert.True(store.Save());
        Assert.False(File.Exists(path));           // nothing set yet

        store.SetInt("a", 1);
        store.Save();
        File.Delete(path);                          // a rewrite would bring it back

        store.Save();
        store.SetInt("a", 1);                       // same value: still unchanged
        store.DeleteKey("never-there");
        store.Save();
        Assert.False(File.Exists(path));

        store.SetInt("a", 2);
        store.Save();
        Assert.Equal(2, PreferenceStore.Open(path).GetInt("a"));

        // Emptying the store counts as a change; otherwise the file would still hold a = 2.
        store.DeleteAll();
        store.Save();
        Assert.False(PreferenceStore.Open(path).HasKey("a"));
    }

    [Fact]
    public void StaleTempFileFromACrash_IsIgnoredOnOpen_AndReplacedOnSave()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var first = PreferenceStore.Open(path);
        first.SetInt("coins", 10);
        first.Save();
        // Open must read the main file and pay no heed to this one, so coins is still 10 and
        // nothing is logged.
        File.WriteAllText(path + ".tmp", "{\"ints\":{\"coi");   // half-written by a crashed run

        using var cap = Log.Capture();
        var store = PreferenceStore.Open(path);
        Assert.Equal(10, store.GetInt("coins"));
        // The new value forces a write, which has to get past the leftover temporary file.
        store.SetInt("coins", 11);
        Assert.True(store.Save());

        Assert.Equal(11, PreferenceStore.Open(path).GetInt("coins"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// A failed save must lose neither side: the file keeps 10, and the store keeps 99 in memory.
    /// </summary>
    [Fact]
    public void FailedWrite_LeavesTheOriginalIntact_AndKeepsChangesForTheNextSave()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("coins", 10);
        store.Save();
        string before = File.ReadAllText(path);

        Directory.CreateDirectory(path + ".tmp");   // the temp file cannot be created
        store.SetInt("coins", 99);
        using (var cap = Log.Capture())
        {
            // Failure is reported by the return value and one Error line naming the path, not by
            // an exception.
            Assert.False(store.Save());
            Assert.Equal(1, cap.Count(LogLevel.Error));
            Assert.True(cap.Has(LogLevel.Error, path));
        }
        // The text is unchanged because the new content never got past the temporary file.
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(10, PreferenceStore.Open(path).GetInt("coins"));

        Directory.Delete(path + ".tmp");
        // Nothing is set again before this call. The store must still count itself as changed
        // after the failure, or this save would write nothing and 99 would be lost.
        Assert.True(store.Save());
        Assert.Equal(99, PreferenceStore.Open(path).GetInt("coins"));
    }

    /// <summary>
    /// The cases cover text that is not JSON, JSON that is cut off or followed by more text, and
    /// valid JSON of the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":1")]                       // truncated
    [InlineData("{\"ints\":{\"a\":1}} trailing")]
    [InlineData("[1,2,3]")]                                  // wrong shape
    [InlineData("{\"ints\":[1]}")]
    [InlineData("{\"settings\":{\"a\":1}}")]
    [InlineData("{\"floats\":{\"a\":{}}}")]                 // no text to read a number from
    public void DamagedFile_IsMovedAside_WithOneWarning_AndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        File.WriteAllText(path, content);

        using var cap = Log.Capture();
        var store = PreferenceStore.Open(path);

        // Holds even for the row with trailing text, where a = 1 could be read: a damaged file is
        // refused whole, not loaded in part.
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(path));
        // A single file in the folder means that the damaged one was renamed, with its content
        // kept for recovery, and that no new file was started yet.
        string moved = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.Matches(@"prefs\.json\.damaged-\d{8}-\d{6}$", moved);
        Assert.Equal(content, File.ReadAllText(moved));
        var warning = Assert.Single(cap.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message);
        // The warning names both paths, so a user can find the copy that was set aside.
        Assert.Contains(moved, warning.Message);

        store.SetInt("a", 1);                         // and the store is usable again
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("a"));
    }

    /// <summary>
    /// Two quick failures can get the same time stamp, so the second copy needs another name and
    /// must not overwrite the first.
    /// </summary>
    [Fact]
    public void DamagedTwiceInOneSecond_KeepsBothCopies()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        using var cap = Log.Capture();
        File.WriteAllText(path, "garbage 1");
        PreferenceStore.Open(path);
        File.WriteAllText(path, "garbage 2");
        var second = PreferenceStore.Open(path);

        // The pattern is open at the end because the second name may differ from the plain stamped
        // form. Sorting is needed since GetFiles promises no order.
        var contents = Directory.GetFiles(dir.Path, "prefs.json.damaged-*").Select(File.ReadAllText).OrderBy(s => s);
        Assert.Equal(new[] { "garbage 1", "garbage 2" }, contents);
        // the second copy was moved aside too, so the new progress has its file again
        Assert.Null(second.NotSavingReason);
        second.SetInt("a", 1);
        Assert.True(second.Save());
        Assert.Equal(1, PreferenceStore.Open(path).GetInt("a"));
    }

    /// <summary>
    /// Neither the folder nor the file exists. That is an ordinary first start, not damage, so it
    /// stays silent.
    /// </summary>
    [Fact]
    public void MissingFile_GivesAnEmptyStore_WithoutWarnings()
    {
        using var dir = new TempDir();
        using var cap = Log.Capture();
        var store = PreferenceStore.Open(dir.File("none/prefs.json"));
        Assert.False(store.HasKey("anything"));
        Assert.Empty(cap.Entries);
    }

    /// <summary>
    /// Reads the file with JObject instead of the store, which pins the layout itself. Renaming a
    /// group such as "ints" would pass the round-trip tests but leave existing files unreadable.
    /// </summary>
    [Fact]
    public void SavedFile_IsReadableJson_GroupedByType()
    {
        using var dir = new TempDir();
        string path = dir.File("prefs.json");
        var store = PreferenceStore.Open(path);
        store.SetInt("i", 3);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "x");
        store.Save();

        var root = JObject.Parse(File.ReadAllText(path));
        Assert.Equal(3, (int)root["ints"]!["i"]!);
        // The float is written in its short form; widened to double it would read
        // 0.10000000149011612.
        Assert.Equal("0.1", root["floats"]!["f"]!.ToString());
        Assert.Equal("x", (string)root["strings"]!["s"]!);
    }

    /// <summary>
    /// PlayerPrefs.Store is static, so the test swaps in its own store and restores the previous
    /// one in finally, even when an assertion fails.
    /// </summary>
    [Fact]
    public void PlayerPrefs_DelegatesToTheCurrentStore()
    {
        var original = PlayerPrefs.Store;
        try
        {
            var store = PreferenceStore.InMemory();
            PlayerPrefs.Store = store;
            PlayerPrefs.SetInt("i", 4);
            PlayerPrefs.SetFloat("f", 2.5f);
            PlayerPrefs.SetString("s", "hi");
            Assert.Equal(4, store.GetInt("i"));
            Assert.Equal(2.5f, PlayerPrefs.GetFloat("f"));
            Assert.Equal("hi", PlayerPrefs.GetString("s"));
            // The key "s" holds a string, so the int read returns the caller's default, 9.
            Assert.Equal(9, PlayerPrefs.GetInt("s", 9));
            PlayerPrefs.DeleteKey("i");
            Assert.False(PlayerPrefs.HasKey("i"));
            PlayerPrefs.DeleteAll();
            Assert.False(store.HasKey("s"));
            // An in-memory store has no file to write, and Save still reports success.
            Assert.True(PlayerPrefs.Save());
        }
        finally { PlayerPrefs.Store = original; }
    }
}
