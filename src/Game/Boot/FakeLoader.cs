namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;

/// <summary>
/// The first-launch cover: shown for <see cref="FirstLaunchSeconds"/> once, then never again. While it
/// is up, nothing under it takes the pointer: the game scene comes in behind it, and a stroke there
/// would play a level nobody sees.
/// </summary>
public sealed class FakeLoader : Behaviour
{
    public const float FirstLaunchSeconds = 4f;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(StoredKeys.FirstFakeLoader)) DisableFakeLoader();
        else
        {
            Input.PointerBlocked = true;
            Invoke(nameof(DisableFakeLoader), FirstLaunchSeconds);
        }
    }

    public void DisableFakeLoader()
    {
        PlayerPrefs.SetInt(StoredKeys.FirstFakeLoader, 1);
        PlayerPrefs.Save();
        gameObject.SetActive(false);
    }

    // however the cover goes (its time, a destroy), the pointer comes back with it
    protected override void OnDisable() => Input.PointerBlocked = false;
}
