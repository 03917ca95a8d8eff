namespace MissingPiece.Game.Boot;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;

/// <summary>The first-launch cover: shown for <see cref="FirstLaunchSeconds"/> once, then never again.</summary>
public sealed class FakeLoader : Behaviour
{
    public const float FirstLaunchSeconds = 4f;

    protected override void Start()
    {
        if (PlayerPrefs.HasKey(StoredKeys.FirstFakeLoader)) DisableFakeLoader();
        else Invoke(nameof(DisableFakeLoader), FirstLaunchSeconds);
    }

    public void DisableFakeLoader()
    {
        PlayerPrefs.SetInt(StoredKeys.FirstFakeLoader, 1);
        PlayerPrefs.Save();
        gameObject.SetActive(false);
    }
}
