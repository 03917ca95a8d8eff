namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;
using MissingPiece.Game.UI;

/// <summary>
/// The meta level menu on the game screen: an open button with a new-item badge and a looping
/// attention pulse, and a panel listing the meta levels (completed ones at the bottom) with a bar
/// of how many are done. Shown only once three regular levels are completed.
/// </summary>
public sealed class MetaLevelsWiew : Behaviour
{
    public const string NewMetaClip = "New Meta";
    /// <summary>The menu appears from this level number on.</summary>
    public const int FirstLevelNumber = 4;

    public Button? closeButton;
    public Button? openButton;
    public GameObject? CollectionScreen;
    public GameObject? newElement;
    public Transform? content;
    public GameObject? contentPrehub;
    public Image? progressBar;
    public Animation? anim;
    [NonSerialized] public List<MetaLevelElement> elements = new();
    public List<MetaLevelComponent> MetaLevelComponent = new();
    public List<Button> levelButtons = new();
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public MetaLevel? metaLevel;
    [NonSerialized] public SettingsDropdownView? settingsView;
    [NonSerialized] public UI? ui;

    private Action? openHandler, closeHandler;

    /// <summary>Completed entries after the last <see cref="UpdateData"/>.</summary>
    public int CompletedCount { get; private set; }

    public void Init(GameManager gm, MetaLevel? metaLevel, SettingsDropdownView? settings, UI? ui)
    {
        gameManager = gm;
        this.metaLevel = metaLevel;
        settingsView = settings;
        this.ui = ui;

        if (openButton != null)
        {
            openHandler ??= OnOpenClicked;
            openButton.onClick.RemoveListener(openHandler);
            openButton.onClick.AddListener(openHandler);
        }
        if (closeButton != null)
        {
            closeHandler ??= OnCloseClicked;
            closeButton.onClick.RemoveListener(closeHandler);
            closeButton.onClick.AddListener(closeHandler);
        }

        InitCollection();
        Open(false);
        Show(gm != null && gm.TotalCompletedLevels + 1 > 3);
    }

    private void OnOpenClicked()
    {
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Open(true);
        PlayerPrefs.SetInt(StoredKeys.FirstOpenMetaLevel, 1);
        PlayerPrefs.Save();
    }

    private void OnCloseClicked()
    {
        SoundManager.Instance?.PlaySound(SoundBank.Menu);
        Open(false);
    }

    /// <summary>Unlocks every meta level and builds one entry per meta level, in catalogue order.</summary>
    public void InitCollection()
    {
        // a second set-up rebuilds the entries instead of stacking copies
        for (int i = 0; i < elements.Count; i++)
            if (elements[i]) Destroy(elements[i].gameObject);
        elements.Clear();

        if (metaLevel == null)
        {
            Log.Warning($"MetaLevelsWiew.InitCollection on '{name}': no meta level catalogue; the menu stays empty");
            return;
        }
        if (contentPrehub == null || content == null)
        {
            Log.Error($"MetaLevelsWiew.InitCollection on '{name}': no entry template or content parent; the menu stays empty");
            return;
        }
        var list = metaLevel.metaLevels;
        var built = new List<MetaLevelComponent>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var mlc = list[i];
            if (mlc == null) { Log.Warning($"MetaLevelsWiew.InitCollection: meta level {i} is missing; skipped"); continue; }
            mlc.Unlock();
            var copy = Instantiate(contentPrehub, content, false);
            copy.name = "Meta_" + mlc.levelName;
            copy.SetActive(true);
            var element = copy.GetComponent<MetaLevelElement>();
            if (element == null)
            {
                Log.Error($"MetaLevelsWiew.InitCollection: the entry template '{contentPrehub.name}' has no MetaLevelElement");
                Destroy(copy);
                continue;
            }
            elements.Add(element);
            built.Add(mlc);
        }
        for (int i = 0; i < elements.Count; i++)
            elements[i].Init(built[i], gameManager);
    }

    /// <summary>Shows or hides the menu; it only appears from level <see cref="FirstLevelNumber"/> on.</summary>
    public void Show(bool show)
    {
        if (newElement) newElement!.SetActive(!PlayerPrefs.HasKey(StoredKeys.FirstOpenMetaLevel));
        if (show)
        {
            if (gameManager == null || gameManager.TotalCompletedLevels + 1 < FirstLevelNumber) return;
            UpdateData();
            if (AnyOpen()) PlayNewMeta();
            else ResetNewMeta();
        }
        else
        {
            UpdateData();
            ResetNewMeta();
        }
        gameObject.SetActive(show);
        if (show) Open(false);
    }

    public void Open(bool open)
    {
        if (newElement) newElement!.SetActive(!PlayerPrefs.HasKey(StoredKeys.FirstOpenMetaLevel) && newElement.activeSelf);
        if (open) EventSender.Instance?.OpenMenuMeta();

        if (openButton != null) openButton.gameObject.SetActive(!open);
        if (CollectionScreen) CollectionScreen!.SetActive(open);
        if (closeButton != null) closeButton.gameObject.SetActive(open);

        if (ui != null && settingsView != null && GameScreenActive())
        {
            settingsView.Open(false);
            settingsView.Show(true);
        }

        UpdateData();

        if (!open && AnyOpen()) PlayNewMeta();
        else ResetNewMeta();

        // erase levels must not scratch under the open menu
        gameManager?.InputHandler(!open);
    }

    /// <summary>Refreshes every entry, sinks the completed ones to the bottom and fills the progress bar.</summary>
    public void UpdateData()
    {
        int completed = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e) continue;
            e.UpdateData();
        }
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!e || !e.IsCompleted) continue;
            e.transform.SetAsLastSibling();
            completed++;
        }
        CompletedCount = completed;
        if (progressBar != null) progressBar.fillAmount = elements.Count == 0 ? 0f : (float)completed / elements.Count;
    }

    public bool IsNewMetaPlaying => anim != null && anim.IsPlaying(NewMetaClip);

    private bool AnyOpen()
    {
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] && !elements[i].IsCompleted) return true;
        return false;
    }

    private bool GameScreenActive()
    {
        var active = ui!.ActiveScreens;
        for (int i = 0; i < active.Count; i++)
            if (active[i] is GameScreen) return true;
        return false;
    }

    private void PlayNewMeta()
    {
        if (anim == null) return;
        anim.Play(NewMetaClip);
    }

    /// <summary>Back to the clip's first pose, then stopped, so the button rests at its normal size.</summary>
    private void ResetNewMeta()
    {
        if (anim == null || !anim.IsPlaying(NewMetaClip)) return;
        var state = anim[NewMetaClip];
        if (state != null) state.time = 0f;
        anim.Sample();
        anim.Stop();
    }

    /// <summary>The menu button's attention pulse: a gentle 6 % swell and back, looping every 1.2 s.</summary>
    public static AnimationClip CreateNewMetaClip()
    {
        return AnimationClip.UniformScale(NewMetaClip, 1.2f, WrapMode.Loop, new AnimationCurve(
            new Keyframe(0f, 1f, KeyInterpolation.Smooth),
            new Keyframe(0.6f, 1.06f, KeyInterpolation.Smooth),
            new Keyframe(1.2f, 1f, KeyInterpolation.Smooth)));
    }
}
