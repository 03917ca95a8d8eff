namespace MissingPiece.Game;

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

/// <summary>Holds the tracking-permission request of phone builds; on the desktop there is nothing to ask.</summary>
public sealed class SceneStarter : Behaviour
{
    /// <summary>Set in the scene; nothing reads it.</summary>
    public Loader? loader;

    public System.Collections.IEnumerator RequestATTPermission()
    {
        yield return null;
    }
}
