namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;

public class WindowPlacementTests
{
    private static readonly PixelRect Left = new(0, 0, 1920, 1080), Right = new(1920, 0, 1280, 1024);

    public static IEnumerable<object[]> Places() => new[]
    {
        // remembered place, monitors, where the window goes
        new object[] { new WindowPlacement(100, 50, 540, 960, false), new[] { Left }, new WindowPlacement(100, 50, 540, 960, false) },
        // on the second monitor, which is still there
        new object[] { new WindowPlacement(2000, 10, 540, 960, true), new[] { Left, Right }, new WindowPlacement(2000, 10, 540, 960, true) },
        // that monitor is gone: centred on the first, same size
        new object[] { new WindowPlacement(2000, 10, 540, 960, false), new[] { Left }, new WindowPlacement(690, 60, 540, 960, false) },
        // only a sliver left on screen, or the title bar above the top edge: not visible enough
        new object[] { new WindowPlacement(1850, 50, 540, 960, false), new[] { Left }, new WindowPlacement(690, 60, 540, 960, false) },
        new object[] { new WindowPlacement(100, -30, 540, 960, false), new[] { Left }, new WindowPlacement(690, 60, 540, 960, false) },
        // bigger than the monitor it lands on: shrunk to fit
        new object[] { new WindowPlacement(-5000, 0, 900, 1600, false), new[] { Right }, new WindowPlacement(2110, 0, 900, 1024, false) },
        // no monitor known: left alone
        new object[] { new WindowPlacement(-5000, 0, 540, 960, false), Array.Empty<PixelRect>(), new WindowPlacement(-5000, 0, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_remembered_place_is_kept_only_when_it_is_on_a_screen(WindowPlacement remembered, PixelRect[] monitors, WindowPlacement expected)
        => Assert.Equal(expected, remembered.OntoVisibleMonitor(monitors));

    [Fact]
    public void The_place_survives_a_restart_and_a_damaged_or_missing_file_means_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-place-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Null(WindowPlacement.Load(dir));
            var place = new WindowPlacement(-300, 20, 600, 1066, true);
            Assert.True(place.Save(dir));
            Assert.Equal(place, WindowPlacement.Load(dir));
            Assert.False(File.Exists(Path.Combine(dir, WindowPlacement.FileName + ".tmp")));

            File.WriteAllText(Path.Combine(dir, WindowPlacement.FileName), "{\"x\": 1, \"wid");
            Assert.Null(WindowPlacement.Load(dir));
            // a size no one could use is not restored
            Assert.True(new WindowPlacement(0, 0, 10, 10, false).Save(dir));
            Assert.Null(WindowPlacement.Load(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
