/*
 * Builds a miniature app bundle in a temporary folder, spoils it in at most one way, and runs the
 * Python script on it as a separate process. The exit code and error text then show whether the
 * fault was noticed. Thin and Fat write just enough header bytes to state a CPU and a minimum
 * macOS, and Bundle assembles them into a layout that passes untouched. xUnit makes a new instance
 * for each case, so each has its own folder, which Dispose removes.
 */
namespace MissingPiece.Desktop.Tests;

using System.Buffers.Binary;
using MissingPiece.Tests.Shared;
using Xunit.Abstractions;

/// <summary>
/// The macOS bundles can't be started here, so scripts/publish.sh checks each one with
/// scripts/mac_bundle.py: the layout, and that every binary inside holds code for the bundle's CPU.
/// This runs that check over small bundles with Mach-O headers made to order.
/// </summary>
public class MacBundleTests : IDisposable
{
    /// <summary>
    /// Mach-O CPU types: 0x01000000 marks the 64-bit ABI, added to 12 for ARM and 7 for x86.
    /// </summary>
    private const uint Arm64 = 0x0100000C;
    private const uint X86_64 = 0x01000007;

    private readonly ITestOutputHelper output;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "mp-macbundle-" + Guid.NewGuid().ToString("N"));

    public MacBundleTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        // A skipped case never built a bundle, so the folder may not exist.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>A thin 64-bit Mach-O header for one CPU, with the minimum macOS it asks for.</summary>
    private static byte[] Thin(uint cpu, int minMacOs = 12)
    {
        // A 32-byte header followed by one 24-byte load command, 56 bytes in all. Fields not
        // written below stay zero.
        var b = new byte[32 + 24];
        BinaryPrimitives.WriteUInt32LittleEndian(b, 0xFEEDFACF);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), cpu);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 6);            // a dynamic library
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 1);            // one load command
        // The total size of the load commands, which equals the size of the single command given
        // again at offset 36.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(20), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(32), 0x32);         // LC_BUILD_VERSION
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(36), 24);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), 1);            // macOS
        // The major version sits in the upper 16 bits, with minor and patch below: 12 becomes
        // 0x000C0000, read as 12.0.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(44), (uint)minMacOs << 16);
        return b;
    }

    /// <summary>A universal file holding one slice per CPU.</summary>
    private static byte[] Fat(params uint[] cpus)
    {
        // The first 4096 bytes hold the table and each slice starts on its own 4096-byte step. Two
        // CPUs give 12288 bytes, with slices at 4096 and 8192.
        const int SliceAt = 4096;
        var b = new byte[SliceAt * (cpus.Length + 1)];
        // The universal header and its table are big-endian, although the slices they point to are
        // little-endian.
        BinaryPrimitives.WriteUInt32BigEndian(b, 0xCAFEBABE);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)cpus.Length);
        for (int i = 0; i < cpus.Length; i++)
        {
            // Table entries are 20 bytes each after the 8-byte header, so they start at 8, 28 and
            // so on. Within one, the CPU is at 0, the slice's offset at 8 and its length at 12.
            int entry = 8 + 20 * i, at = SliceAt * (i + 1);
            var slice = Thin(cpus[i]);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(entry), cpus[i]);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(entry + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(entry + 12), (uint)slice.Length);
            slice.CopyTo(b, at);
        }
        return b;
    }

    /// <summary>
    /// Only the minimum macOS varies, so a case can lower it and leave every other key valid.
    /// </summary>
    private static string Plist(string minimum) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <plist version="1.0"><dict>
          <key>CFBundleExecutable</key><string>MissingPiece</string>
          <key>CFBundleIdentifier</key><string>com.missingpiece.game</string>
          <key>CFBundleName</key><string>Missing Piece</string>
          <key>CFBundleIconFile</key><string>MissingPiece</string>
          <key>CFBundlePackageType</key><string>APPL</string>
          <key>CFBundleShortVersionString</key><string>0.1.0</string>
          <key>CFBundleVersion</key><string>0.1.0</string>
          <key>LSMinimumSystemVersion</key><string>{minimum}</string>
        </dict></plist>
        """;

    /// <summary>The arm64 bundle publish.sh makes: Raylib thin, Skia and HarfBuzz universal.</summary>
    private string Bundle()
    {
        string app = Path.Combine(dir, "MissingPiece.app");
        string macos = Directory.CreateDirectory(Path.Combine(app, "Contents", "MacOS")).FullName;
        Directory.CreateDirectory(Path.Combine(macos, "content", "fonts"));
        Directory.CreateDirectory(Path.Combine(app, "Contents", "Resources"));
        // This has to be at least the 15 that libraylib.dylib asks for below, or the untouched
        // bundle would fail the check.
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), Plist("15.0"));
        // A bare icon header of eight bytes: the "icns" mark and a big-endian length of 8, which
        // counts the header itself.
        File.WriteAllBytes(Path.Combine(app, "Contents", "Resources", "MissingPiece.icns"), "icns\0\0\0\b"u8.ToArray());
        File.WriteAllBytes(Path.Combine(macos, "MissingPiece"), Thin(Arm64));
        // Mode 755, since a newly written file has no execute bit. The call isn't supported on
        // Windows, hence the guard.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(macos, "MissingPiece"), (UnixFileMode)0b111_101_101);
        File.WriteAllBytes(Path.Combine(macos, "libraylib.dylib"), Thin(Arm64, minMacOs: 15));
        // The arm64 slice comes second, so a reader that looked at the first slice alone would
        // take this for an Intel library.
        File.WriteAllBytes(Path.Combine(macos, "libSkiaSharp.dylib"), Fat(X86_64, Arm64));
        File.WriteAllBytes(Path.Combine(macos, "libHarfBuzzSharp.dylib"), Fat(X86_64, Arm64));
        return app;
    }

    /// <summary>
    /// The first string is both the case's name and the key of the switch in the test, so the two
    /// must be spelt alike. "nothing" has no branch there and leaves the bundle whole.
    /// </summary>
    public static TheoryData<string, string?> Faults => new()
    {
        // what is wrong with the bundle, and what the check must say (null: nothing)
        { "nothing", null },
        { "Raylib for Intel Macs", "libraylib.dylib is built for x86_64, not arm64" },
        { "a universal Skia without an arm64 slice", "libSkiaSharp.dylib is built for x86_64, not arm64" },
        { "an executable for Intel Macs", "MissingPiece is built for x86_64, not arm64" },
        { "no HarfBuzz", "no libHarfBuzzSharp.dylib in Contents/MacOS" },
        { "no icon", "no icon at" },
        { "no content", "no content folder beside the executable" },
        { "a minimum macOS older than Raylib's", "LSMinimumSystemVersion 11.0 is older than the 15.0 a binary needs" },
        { "no plist", "no " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_bundle_check_finds_what_would_keep_the_game_from_starting_on_a_mac(string fault, string? said)
    {
        if (!OperatingSystem.IsLinux() || AppProcess.FindOnPath("python3") == null) { output.WriteLine("SKIPPED: needs python3"); return; }
        string app = Bundle();
        string macos = Path.Combine(app, "Contents", "MacOS");
        switch (fault)
        {
            case "Raylib for Intel Macs": File.WriteAllBytes(Path.Combine(macos, "libraylib.dylib"), Thin(X86_64)); break;
            case "a universal Skia without an arm64 slice": File.WriteAllBytes(Path.Combine(macos, "libSkiaSharp.dylib"), Fat(X86_64)); break;
            case "an executable for Intel Macs": File.WriteAllBytes(Path.Combine(macos, "MissingPiece"), Thin(X86_64)); break;
            case "no HarfBuzz": File.Delete(Path.Combine(macos, "libHarfBuzzSharp.dylib")); break;
            case "no icon": File.Delete(Path.Combine(app, "Contents", "Resources", "MissingPiece.icns")); break;
            case "no content": Directory.Delete(Path.Combine(macos, "content"), recursive: true); break;
            case "a minimum macOS older than Raylib's": File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), Plist("11.0")); break;
            case "no plist": File.Delete(Path.Combine(app, "Contents", "Info.plist")); break;
        }

        var (code, _, stderr) = Script("check", app, "arm64");
        output.WriteLine(stderr);

        if (said == null) Assert.Equal(0, code);
        else
        {
            // Python also exits with 1 on an uncaught exception, so the code alone doesn't prove
            // the fault was found; the message is checked too.
            Assert.Equal(1, code);
            Assert.Contains(said, stderr);
        }
    }

    [Fact]
    public void The_minimum_macos_written_into_the_plist_is_the_newest_a_binary_inside_asks_for()
    {
        if (!OperatingSystem.IsLinux() || AppProcess.FindOnPath("python3") == null) { output.WriteLine("SKIPPED: needs python3"); return; }
        string macos = Path.Combine(Bundle(), "Contents", "MacOS");
        // The executable and the arm64 slices ask for 12 and libraylib.dylib for 15, so the
        // highest wins. Trim drops the newline the script prints.
        Assert.Equal("15.0", Script("minos", macos, "arm64").Stdout.Trim());
    }

    private static (int Code, string Stdout, string Stderr) Script(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", "mac_bundle.py"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // read one after the other, a full pipe could block the script and hang the test.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout, stderr.Result);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries to the nearest folder holding the script, so it works at
        // any build output depth. Above the file system root Parent is null, which ends the loop
        // and leads to the exception.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "scripts", "mac_bundle.py"))) d = d.Parent;
        return d?.FullName ?? throw new DirectoryNotFoundException("no repository above the test binaries");
    }
}
