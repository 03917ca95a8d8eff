namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Services;
using MissingPiece.Game.Services;
using MissingPiece.Headless;

/// <summary>Fresh process-wide state for one test: preferences in memory, haptics back to on.</summary>
internal static class Fresh
{
    public static HeadlessHost Host()
    {
        PlayerPrefs.Store = PreferenceStore.InMemory();
        Vibration.ResetForTests();
        return new HeadlessHost();
    }
}
