namespace MissingPiece.Game;

using System.Collections;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Math;
using MissingPiece.Engine.Services;
using MissingPiece.Engine.Tweening;

/// <summary>
/// Base of every level template. The session copies a template, calls <see cref="Init"/>, enables the
/// level while the finger is down (<see cref="Status"/>) and asks <see cref="CheckLevels"/> on release.
/// </summary>
public class Level : Behaviour
{
    /// <summary>Where the playing picture starts its slide-in: off screen to the right of its rest position.</summary>
    public static readonly Vector3 StartPosition = new(10f, -2.57f, 0f);
    /// <summary>Where the playing picture rests once it has slid in.</summary>
    public static readonly Vector3 RestPosition = new(0f, -2.57f, 0f);
    /// <summary>How long the slide-in takes (seconds, linear).</summary>
    public const float SlideInSeconds = 0.4f;

    public Camera? MainCamera;
    public bool IsEnabled;
    public string levelText = "";
    public Data data = new();
    public GameManager? gameManager;
    public GameObject? begin;
    public GameObject? complete;
    public GameObject? gameOver;
    public GameObject? erasersHolder;
    public CallbackList OnLoad = new();
    public CallbackList OnPlay = new();
    public CallbackList OnComplete = new();
    public levelModeGlobal levelMode;
    public bool itsTutorial;
    public GameObject? tutorialMover;
    public Transform[] pointsTutorial = Array.Empty<Transform>();
    public bool isCompleted;
    [NonSerialized] public Sequence? sequence;
    public bool enableMover;

    private Coroutine? tutorialRoutine;
    private readonly List<SpriteRenderer> rendererScratch = new();

    /// <summary>The key this level's record is stored under.</summary>
    public string PrefsKey => StoredKeys.LevelPrefix + name;

    public virtual GameObject? GetAnimationObject()
    {
        if (complete == null || complete.transform.childCount == 0) return null;
        return complete.transform.GetChild(0).gameObject;
    }

    public virtual void Init(GameManager gameManager)
    {
        if (tutorialMover) tutorialMover!.SetActive(false);
        if (begin) begin!.transform.position = StartPosition;
        this.gameManager = gameManager;
        MainCamera = Camera.main;
        IsEnabled = false;
        SetComplete(false, true);
        MoveToLevelLayer(begin);
        MoveToLevelLayer(complete);
        MoveToLevelLayer(gameOver);
        if (itsTutorial)
        {
            if (tutorialRoutine != null) StopCoroutine(tutorialRoutine);
            tutorialRoutine = StartCoroutine(SetTutorial());
        }
    }

    private void MoveToLevelLayer(GameObject? root)
    {
        if (!root || root!.transform.childCount == 0) return;
        root.transform.GetChild(0).gameObject.GetComponentsInChildren(true, rendererScratch);
        for (int i = 0; i < rendererScratch.Count; i++) rendererScratch[i].sortingLayerName = "Level";
    }

    public virtual void SetComplete(bool value, bool gameOverState)
    {
        if (begin) begin!.SetActive(!value);
        if (!gameOver)
        {
            if (complete) complete!.SetActive(value);
        }
        else if (gameOverState)
        {
            if (complete) complete!.SetActive(value);
            gameOver!.SetActive(false);
        }
        else
        {
            if (complete) complete!.SetActive(false);
            gameOver!.SetActive(value);
        }
        isCompleted = value;
    }

    public virtual void Status(bool status)
    {
        IsEnabled = status;
        EnableOnboarding(!status && itsTutorial && enableMover);
    }

    public virtual void Complete()
    {
        enableMover = false;
        EnableOnboarding(false);
        if (erasersHolder) erasersHolder!.SetActive(false);
    }

    public virtual void SetRewardFade() { }

    /// <summary>
    /// Answers an attempt judged a miss with a small visual beat (a shake, a wobble); false when the
    /// mechanic has nothing to answer (the session then plays no miss sound either).
    /// </summary>
    public virtual bool AnswerMiss() => false;
    public virtual bool CheckLevels() => false;
    public virtual void GameOver() { }
    public virtual void OnRestart() { }
    public virtual void RestoreProgress() { }

    public virtual Data Load()
    {
        string key = PrefsKey;
        if (PlayerPrefs.HasKey(key))
        {
            string text = PlayerPrefs.GetString(key);
            if (JsonRecords.TryFromJson<Data>(text, out var record, out string? error) && record != null) return record;
            Log.Warning(string.Format("Cannot load level {0} data! {1}", name, error));
        }
        return new Data();
    }

    public virtual Data GetLevelData() => data;
    public virtual string GetLevelText() => levelText;

    public virtual void Save()
    {
        PlayerPrefs.SetString(PrefsKey, JsonRecords.ToJson(data));
        PlayerPrefs.Save();
    }

    /// <summary>The picture slides in from <see cref="StartPosition"/> to <see cref="RestPosition"/>.</summary>
    protected IEnumerator SlideIn()
    {
        if (!begin) yield break;
        var start = StartPosition;
        begin!.transform.position = start;
        float t = 0f;
        float progress;
        do
        {
            t += Time.deltaTime;
            progress = t / SlideInSeconds;
            if (begin) begin.transform.position = Vector3.Lerp(start, RestPosition, progress);
            yield return null;
        } while (progress < 1f);
    }

    /// <summary>Shows or hides the onboarding hand, which walks the waypoints back and forth.</summary>
    public void EnableOnboarding(bool enabled)
    {
        if (pointsTutorial == null || pointsTutorial.Length < 2) return;
        if (enabled && sequence == null)
        {
            if (!tutorialMover) return;
            tutorialMover!.SetActive(true);
            tutorialMover.transform.position = pointsTutorial[0].position;
            var seq = Tweens.Sequence();
            for (int i = 0; i < pointsTutorial.Length; i++)
                seq.Append(tutorialMover.transform.DOMove(pointsTutorial[i].position, 0.5f).SetEase(Ease.Linear));
            seq.SetLoops(-1, LoopType.Yoyo);
            sequence = seq;
            return;
        }
        if (tutorialMover && tutorialMover!.activeSelf) tutorialMover.SetActive(false);
        if (sequence != null)
        {
            sequence.Kill();
            sequence = null;
        }
    }

    public IEnumerator SetTutorial()
    {
        while (!enableMover) yield return null;
        if (tutorialMover && itsTutorial)
        {
            tutorialMover!.SetActive(true);
            EnableOnboarding(true);
        }
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        sequence = null;
    }
}
