/*
 * Checks that FatalErrors.Guard turns an exception into an exit code after logging it and saving
 * progress, and passes on a normal result. The log and the preference store are static, so the
 * first test must put them back.
 */
namespace MissingPiece.Desktop.Tests;

using MissingPiece.Engine.Services;

public class FatalErrorsTests
{
    [Fact]
    public void A_fatal_error_is_logged_and_unsaved_progress_written_before_the_exit()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mp-fatal-" + Guid.NewGuid().ToString("N"));
        var previous = PlayerPrefs.Store;
        try
        {
            Directory.CreateDirectory(dir);
            Log.OpenFile(dir);
            PlayerPrefs.Store = PreferenceStore.Open(Path.Combine(dir, "prefs.json"));
            int exit = FatalErrors.Guard(() =>
            {
                // progress made but not yet saved when the fault hits
                PlayerPrefs.SetInt("levelIndex", 7);
                throw new InvalidOperationException("renderer lost its context");
            });

            Assert.Equal(FatalErrors.ExitCode, exit);
            // Opens a second store from the file, so the 7 must have reached the disk and not just
            // memory.
            Assert.Equal(7, PreferenceStore.Open(Path.Combine(dir, "prefs.json")).GetInt("levelIndex"));
            // The log is still open at this point, so the text must have been written out without
            // waiting for Close.
            string log = File.ReadAllText(Path.Combine(dir, "missing-piece.log"));
            Assert.Contains("fatal error in the frame loop", log);
            Assert.Contains("renderer lost its context", log);
            Assert.Contains(nameof(A_fatal_error_is_logged_and_unsaved_progress_written_before_the_exit), log); // the stack
        }
        finally
        {
            // Closed before the folder is deleted, because an open file can block that on Windows.
            Log.Close();
            PlayerPrefs.Store = previous;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_body_that_ends_normally_keeps_its_exit_code()
        => Assert.Equal(3, FatalErrors.Guard(() => 3));
}
