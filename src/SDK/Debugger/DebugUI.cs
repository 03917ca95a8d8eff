/*
 * Keeps track of the console's screens and switches between sets of them. Initialize collects the
 * screens from the direct children and must run before GetScreen or the typed Open and Close can
 * find them. The Open overloads all end in one coroutine, which waits out the delay, may play a
 * transition, closes what was not asked for and then opens the rest. ActiveScreens holds the
 * current set and PreviousScreens the set before the last switch.
 */
namespace MissingPiece.SDK.Debugger;

using System.Collections;
using MissingPiece.Engine.Animation;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Input;
using MissingPiece.Engine.Services;

public enum ScreenOrientation { Portrait = 0, Landscape = 1 }

#pragma warning disable IDE1006 // the ratios' names are the console's own
/// <summary>
/// Names read width by height, with _19_5x9 for 19.5:9. Values 1 to 7 are landscape, and adding 7
/// gives the same ratio turned upright: _16x9 = 2, _9x16 = 9.
/// </summary>
public enum ScreenAspect
{
    Unknown = 0, _4x3 = 1, _16x9 = 2, _16x10 = 3, _3x2 = 4, _5x4 = 5, _18x9 = 6, _19_5x9 = 7,
    _3x4 = 8, _9x16 = 9, _10x16 = 10, _2x3 = 11, _4x5 = 12, _9x18 = 13, _9x19_5 = 14,
}

/// <summary>A transition played between two sets of screens.</summary>
[Serializable]
public sealed class ScreenTransition
{
#pragma warning disable IDE1006 // the console's own field names
    public AnimationClip? CustomTranssition;
#pragma warning restore IDE1006
    /// <summary>
    /// A transition matches when at least one From screen is active and at least one To screen is
    /// requested; the whole sets need not match.
    /// </summary>
    public UIScreen[] From = Array.Empty<UIScreen>();
    public UIScreen[] To = Array.Empty<UIScreen>();
}

/// <summary>The console's small screen manager: which screens are open, opened after a delay, with optional transitions.</summary>
public sealed class DebugUI : Behaviour
{
    public bool enableAdLoader;
    public GameObject? loader, levelLoadingPopup, connectionPopup, adConnectionPopup;
    public AnimationClip? screenTransition;
    public List<UIScreen> screens = new();
    private List<UIScreen> screensToShow = new();
    private Coroutine? showScreenDelay;
    public ScreenOrientation Orientation { get; private set; }
    public ScreenAspect Aspect { get; private set; }
    public List<UIScreen> PreviousScreens { get; private set; } = new();
    public List<UIScreen> ActiveScreens { get; private set; } = new();
    public bool ScreenTransitionEnabled;
    public ScreenTransition[] ScreenTransitions = Array.Empty<ScreenTransition>();
    public event Action<UIScreen>? OnOpen;
    public event Action<UIScreen>? OnClose;
    public static event Action? OnButtonClick;
    public event Action<string>? OnSetPreviousScreensDebug;
    public event Action<string>? OnSetActiveScreensDebug;

    /// <summary>Any console button's click (a sound hook for the host game).</summary>
    public static void ButtonClicked() => OnButtonClick?.Invoke();

    public void Initialize(bool closeOnInitialize)
    {
        int w = Screen.width, h = Screen.height;
        // A square window counts as portrait, since only w > h gives landscape.
        Orientation = w > h ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        Aspect = ScreenAspects.Match(w, h);
        Log.Info($"UI Initialize {w}:{h} {Orientation} {Aspect}");
        ActiveScreens = new List<UIScreen>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var s = transform.GetChild(i).gameObject.GetComponent<UIScreen>();
            // The check keeps screens already in the list from being added twice, also when
            // Initialize runs again.
            if (s != null && !screens.Contains(s)) screens.Add(s);
        }
        if (closeOnInitialize) foreach (var s in screens) s.Close();
    }

    public void Open(UIScreen screen, float delay) => Open(new[] { screen }, delay);

    public void Open(IEnumerable<UIScreen> toShow, float delay)
    {
        // Copied now, because the coroutine reads the set after the delay, when a lazy query could
        // give another result.
        screensToShow = toShow.ToList();
        // The newest request wins: a switch still waiting is dropped and its screens are not
        // opened.
        if (showScreenDelay != null) StopCoroutine(showScreenDelay);
        showScreenDelay = StartCoroutine(ShowRoutine(delay));
    }

    private IEnumerator ShowRoutine(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // A copy is needed, as ActiveScreens itself is changed by the steps below.
        PreviousScreens = new List<UIScreen>(ActiveScreens);
        OnSetPreviousScreensDebug?.Invoke(Names(ActiveScreens));
        // The wait is a fixed second, whatever the length of the clip.
        if (ScreenTransitionEnabled && PlayTransition()) yield return new WaitForSeconds(1f);
        foreach (var s in screens)
            if (!screensToShow.Contains(s)) CloseOne(s);
        foreach (var s in screensToShow)
        {
            if (!ActiveScreens.Contains(s)) ActiveScreens.Add(s);
            // A screen that is already open stays as it is, without a second Open or OnOpen.
            if (!s.IsOpen)
            {
                s.Open();
                OnOpen?.Invoke(s);
            }
        }
        OnSetActiveScreensDebug?.Invoke(Names(ActiveScreens));
        showScreenDelay = null;
    }

    private bool PlayTransition()
    {
        foreach (var t in ScreenTransitions)
        {
            if (!t.From.Any(ActiveScreens.Contains) || !t.To.Any(screensToShow.Contains)) continue;
            var clip = t.CustomTranssition ?? screenTransition;
            // The first matching transition decides: without a clip of its own or a default one,
            // later entries are not tried.
            if (clip == null) return false;
            var player = GetComponent<Animation>() ?? gameObject.AddComponent<Animation>();
            player.playAutomatically = false;
            player.clip = clip;
            player.AddClip(clip, clip.name);
            player.Play();
            return true;
        }
        return false;
    }

    private static string Names(IEnumerable<UIScreen> list) => string.Join(", ", list.Select(s => s.GetType().Name));

    public void Close(IEnumerable<UIScreen> toClose)
    {
        // Works on a copy, because CloseOne removes from ActiveScreens and a caller may pass that
        // very list.
        foreach (var s in toClose.ToList()) CloseOne(s);
    }

    private void CloseOne(UIScreen s)
    {
        ActiveScreens.Remove(s);
        if (!s.IsOpen) return;
        s.Close();
        OnClose?.Invoke(s);
    }

    /// <summary>
    /// Accepts subclasses of T, while the typed Open and Close compare the exact type.
    /// </summary>
    public T? GetScreen<T>() where T : UIScreen => screens.OfType<T>().FirstOrDefault();

    /// <summary>
    /// If no screen has this type the requested set is empty, and the switch closes every
    /// registered screen.
    /// </summary>
    public void Open<T>(float delay = 0f) where T : UIScreen => Open(screens.Where(s => s.GetType() == typeof(T)), delay);

    public void Close<T>() where T : UIScreen => Close(screens.Where(s => s.GetType() == typeof(T)));

    /// <summary>
    /// The flag limits only showing; hiding works even when the ad loader is disabled.
    /// </summary>
    public void ShowLoader(bool show) => loader?.SetActive(show && enableAdLoader);

    /// <summary>
    /// The two connection popups exclude each other: showing one hides the other, but hiding one
    /// does not bring the other back.
    /// </summary>
    public void ShowConnectionPopup(bool show)
    {
        connectionPopup?.SetActive(show);
        if (show) adConnectionPopup?.SetActive(false);
    }

    public void ShowAdConnectionPopup(bool show)
    {
        adConnectionPopup?.SetActive(show);
        if (show) connectionPopup?.SetActive(false);
    }

    public void ShowLevelLoadingPopup(bool show) => levelLoadingPopup?.SetActive(show);

    public bool IsLoaderActive => loader != null && loader.activeSelf;
    public bool IsConnectionPopupActive => connectionPopup != null && connectionPopup.activeSelf;
}
