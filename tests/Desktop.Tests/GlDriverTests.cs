/*
 * Checks how a driver's name is judged to be software or a GPU, and how that verdict, remembered
 * in a data folder, decides whether the next start asks for MSAA. The second test is one sequence
 * over a single folder, so each assert depends on the Remember calls before it.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Desktop.Backend;

public class GlDriverTests
{
    /// <summary>
    /// An empty or null name counts as not software, and "Mesa" alone proves nothing, since it also
    /// appears in the Intel GPU's name.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Pro 5500M OpenGL Engine", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_from_gpus(string? renderer, bool software) =>
        Assert.Equal(software, GlDriver.IsSoftware(renderer));

    [Fact]
    public void A_software_driver_turns_msaa_off_from_the_next_start_until_a_gpu_is_seen()
    {
        // Only the path is made here: WantMsaa has to answer without a folder, and the folder must
        // exist by the time WriteAllText runs below.
        string dir = Path.Combine(Path.GetTempPath(), "mp-driver-" + Guid.NewGuid().ToString("N"));
        try
        {
            // a first start knows nothing yet, nor does an unreadable driver name change that
            Assert.True(GlDriver.WantMsaa(dir));
            GlDriver.Remember(dir, null);
            Assert.True(GlDriver.WantMsaa(dir));
            GlDriver.Remember(dir, "llvmpipe (LLVM 19.1.7, 256 bits)");
            Assert.False(GlDriver.WantMsaa(dir));
            // the player installed a GPU driver
            GlDriver.Remember(dir, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)");
            Assert.True(GlDriver.WantMsaa(dir));
            // a damaged file is no reason to lose the edges
            File.WriteAllText(Path.Combine(dir, GlDriver.FileName), "{ not json");
            Assert.True(GlDriver.WantMsaa(dir));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
