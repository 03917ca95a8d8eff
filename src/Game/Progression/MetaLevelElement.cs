/*
 * Shows one meta level in the menu and starts it at its saved stage when touched. Init binds the
 * entry to a MetaLevelComponent, whose record is the single source of state here, and UpdateData
 * rereads that record to choose between the completed look and a working button. Init must come
 * first, as the other methods do nothing without a component.
 */
namespace MissingPiece.Game.Progression;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;

/// <summary>One entry of the meta menu: preview, title, completed mark and the button that resumes it.</summary>
public sealed class MetaLevelElement : Behaviour
{
    public Image? prewiewImage;
    public GameObject? rewardImage;
    public GameObject? completeImage;
    public Text? levelHeader;
    public Button? levelOppener;
    public string saveName { get; set; } = "";
    [NonSerialized] public GameManager? gameManager;
    [NonSerialized] public MetaLevelComponent? metaLevelComponent;

    /// <summary>
    /// Created once and reused by every refresh.
    /// </summary>
    private Action? playHandler;

    /// <summary>Whether the record read by the last <see cref="UpdateData"/> is completed.</summary>
    public bool IsCompleted { get; private set; }

    public void Init(MetaLevelComponent mlc, GameManager? gm)
    {
        saveName = mlc.levelName;
        gameManager = gm;
        metaLevelComponent = mlc;
        if (prewiewImage != null) prewiewImage.sprite = mlc.prewiewImage;
        if (levelHeader != null) levelHeader.text = mlc.levelHeader ?? "";
        // Creates and stores a default record if none exists yet.
        mlc.Load();
        UpdateData();
    }

    public void UpdateData()
    {
        var mlc = metaLevelComponent;
        if (mlc == null) return;
        var record = mlc.Load();
        IsCompleted = record.comleted;
        playHandler ??= Play;
        // Clearing first keeps repeated refreshes from stacking handlers, and leaves a completed
        // entry with none.
        if (levelOppener != null) levelOppener.onClick.RemoveAllListeners();
        if (record.comleted)
        {
            if (completeImage) completeImage!.SetActive(true);
            if (rewardImage) rewardImage!.SetActive(false);
            if (levelOppener != null) levelOppener.interactable = false;
            return;
        }
        if (completeImage) completeImage!.SetActive(false);
        if (rewardImage) rewardImage!.SetActive(false);
        if (levelOppener != null)
        {
            // Set explicitly, since an earlier refresh with a completed record may have turned it
            // off.
            levelOppener.interactable = true;
            levelOppener.onClick.AddListener(playHandler);
        }
    }

    // the stage is read when the entry is touched, so a stage reached since the last refresh counts
    private void Play()
    {
        var mlc = metaLevelComponent;
        if (mlc == null || gameManager == null) return;
        gameManager.PlayMetaWithSave(mlc, mlc.metaLevelData.currentStage);
    }

    public bool Completed()
    {
        if (metaLevelComponent == null) return false;
        // Rereads storage and updates IsCompleted, but leaves the images and button to UpdateData.
        IsCompleted = metaLevelComponent.Load().comleted;
        return IsCompleted;
    }

    public void Unlock()
    {
        if (metaLevelComponent == null) return;
        // Works on the record already in memory, so stage and completion are saved as last loaded.
        metaLevelComponent.metaLevelData.unlocked = true;
        metaLevelComponent.Save();
    }
}
