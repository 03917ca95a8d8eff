namespace MissingPiece.Engine.Tests.Services;

using MissingPiece.Engine.Services;

/// <summary>The real file steps under the preference store: what they report and what they leave open.</summary>
public class PreferenceFilesTests
{
    public static TheoryData<string, SaveFileKind, long> Paths => new()
    {
        // what sits at the path, what the probe must say, and the length it must give (files only)
        { "file", SaveFileKind.Regular, 1234 },
        { "empty", SaveFileKind.Regular, 0 },
        { "link to a file", SaveFileKind.Regular, 1234 },
        { "missing", SaveFileKind.Missing, 0 },
        { "under a file", SaveFileKind.Missing, 0 },
        { "folder", SaveFileKind.Other, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Probe_tells_what_is_at_the_path_and_its_exact_length(string what, SaveFileKind kind, long length)
    {
        using var dir = new TempDir();
        string file = dir.File("prefs.json");
        File.WriteAllBytes(file, new byte[1234]);
        string path = what switch
        {
            "file" => file,
            "empty" => dir.File("empty.json"),
            "link to a file" => dir.File("link.json"),
            "missing" => dir.File("missing.json"),
            "under a file" => Path.Combine(file, "prefs.json"),
            _ => dir.File("folder"),
        };
        if (what == "empty") File.WriteAllBytes(path, Array.Empty<byte>());
        if (what == "link to a file") File.CreateSymbolicLink(path, file);
        if (what == "folder") Directory.CreateDirectory(path);

        Assert.Equal(kind, PreferenceFiles.Real.Probe(path, out long got));
        if (kind != SaveFileKind.Other) Assert.Equal(length, got);
    }

    [Fact]
    public void Saving_many_times_leaves_no_file_open()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.File("prefs.json"));
        static int Open() => Directory.GetFileSystemEntries("/proc/self/fd").Length;
        store.SetInt("n", -1);
        store.Save();
        int before = Open();
        for (int i = 0; i < 300; i++)
        {
            store.SetInt("n", i);
            Assert.True(store.Save());
        }
        // other tests in this process open files meanwhile, so only a leak of one per save shows
        Assert.InRange(Open() - before, int.MinValue, 100);
    }
}
