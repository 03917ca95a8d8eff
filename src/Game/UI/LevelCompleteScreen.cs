namespace MissingPiece.Game.UI;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.UI;
using MissingPiece.Game.Services;

/// <summary>Congratulates and, once the completion has played, pops in the button that goes on.</summary>
public sealed class LevelCompleteScreen : UIScreen
{
    public UIButton? next;
    public GameObject? CheckMark;
    public Text? title;

    public const string LevelTitle = "Level complete!";
    public const string StageTitle = "Stage complete!";
    public const string AdventureTitle = "Adventure complete!";
    public const string PictureTitle = "Picture complete!";

    /// <summary>
    /// The banner's words for what was just finished: a regular level, a stage of a run, or the run's
    /// last one (a whole adventure, a whole special picture), which gets its own moment.
    /// </summary>
    public static string TitleFor(PlayMode mode, int stage, int stages) => mode switch
    {
        PlayMode.Meta => stage >= stages - 1 ? AdventureTitle : StageTitle,
        PlayMode.Bonus => stage >= stages - 1 ? PictureTitle : StageTitle,
        _ => LevelTitle,
    };

    /// <summary>Shows the banner for what was finished; true when it ends a whole run.</summary>
    public bool Celebrate(PlayMode mode, int stage, int stages)
    {
        string words = TitleFor(mode, stage, stages);
        if (title != null) title.text = words;
        return words is AdventureTitle or PictureTitle;
    }
    [NonSerialized] public GameManager? gameManager;

    private Coroutine? popRoutine;
    private Action? nextHandler;

    public void Init(GameManager gm)
    {
        gameManager = gm;
        if (next == null) { Log.Warning($"LevelCompleteScreen.Init on '{name}': no next button"); return; }
        nextHandler ??= GoOn;
        next.OnClick.RemoveListener(nextHandler);
        next.OnClick.AddListener(nextHandler);
    }

    private void GoOn()
    {
        SoundManager.Instance?.PlaySound(SoundBank.GoOn);
        var gm = gameManager;
        if (gm == null) { Log.Warning("LevelCompleteScreen: next clicked without a session"); return; }
        switch (gm.currentPlayMode)
        {
            case PlayMode.Meta: gm.NextMetaLevel(); break;
            case PlayMode.Bonus: gm.NextBonusLevel(); break;
            default: gm.NextLevel(); break;
        }
    }

    public override void Open()
    {
        base.Open();
        if (next != null) next.gameObject.SetActive(false);
        if (CheckMark) CheckMark!.SetActive(false);
    }

    public void ShowButton()
    {
        if (CheckMark) CheckMark!.SetActive(false);
        if (next == null) return;
        next.transform.localScale = Vector3.zero;
        next.gameObject.SetActive(true);
        if (popRoutine != null) StopCoroutine(popRoutine);
        popRoutine = StartCoroutine(PopIn.Button(next, PopIn.ScaleTime));
    }
}
