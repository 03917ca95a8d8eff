namespace MissingPiece.Game.UI;

using System.Collections;
using System.Text;
using MissingPiece.Engine.Core;
using MissingPiece.Engine.Services;
using MissingPiece.SDK.Analytics;

/// <summary>
/// The screen manager on the parent of every screen. Showing a set of screens closes every
/// registered screen first, then opens the set, after an optional delay; a newer request made during
/// the wait replaces the older one.
/// </summary>
public sealed class UI : Behaviour
{
    [NonSerialized] public AnalyticsController? analytics;
    public GameObject? loader;
    public bool showAdLoader;
    public List<UIScreen> screens = new();
    [NonSerialized] public UIScreen[] screensToShow = Array.Empty<UIScreen>();
    [NonSerialized] private WaitForSeconds? showScreenDelay;
    [NonSerialized] private List<UIScreen> activeScreens = new();
    public CallbackList<UIScreen> OnOpen = new();

    /// <summary>Raised by every <see cref="UIButton"/> click before anything else.</summary>
    public static CallbackList OnButtonClick { get; } = new();

    private Coroutine? showRoutine;
    private readonly StringBuilder names = new();

    public List<UIScreen> ActiveScreens => activeScreens;

    public bool IsLoaderActive => loader && loader!.activeSelf;

    public void Initialize()
    {
        analytics = AnalyticsController.Instance;
        activeScreens = new List<UIScreen>();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var screen = t.GetChild(i).gameObject.GetComponent<UIScreen>();
            // an editor-set entry that is also a child is registered once, so a second Initialize adds nothing
            if (screen != null && !screens.Contains(screen)) screens.Add(screen);
        }
        for (int i = 0; i < screens.Count; i++)
            if (screens[i]) screens[i].Close();
    }

    public T? GetScreen<T>() where T : UIScreen
    {
        T? found = null;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] && screens[i].GetType() == typeof(T)) found = (T)screens[i];
        return found;
    }

    public void ShowScreen<T>(float delay) where T : UIScreen
    {
        int n = 0;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] && screens[i].GetType() == typeof(T)) n++;
        var set = new UIScreen[n];
        n = 0;
        for (int i = 0; i < screens.Count; i++)
            if (screens[i] && screens[i].GetType() == typeof(T)) set[n++] = screens[i];
        if (set.Length == 0) Log.Warning($"UI.ShowScreen: no {typeof(T).Name} is registered; every screen closes");
        ShowScreen(set, delay);
    }

    public void ShowScreen(UIScreen screen, float delay) => ShowScreen(new[] { screen }, delay);

    public void ShowScreen(UIScreen[] set, float delay)
    {
        screensToShow = set ?? Array.Empty<UIScreen>();
        if (showRoutine != null) StopCoroutine(showRoutine);
        showScreenDelay = new WaitForSeconds(delay);
        showRoutine = StartCoroutine(ShowRoutine(showScreenDelay));
        if (showRoutine == null) Log.Warning($"UI.ShowScreen on '{name}': the screen manager is inactive; nothing opens");
    }

    private IEnumerator ShowRoutine(WaitForSeconds wait)
    {
        // even a delay of 0 lands on a later frame, so every request of this frame is seen first
        yield return wait;
        analytics?.SetCustomKey("previous_screens", GetActiveScreens());
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            if (!s) continue;
            activeScreens.Remove(s);
            s.Close();
        }
        var set = screensToShow;
        for (int i = 0; i < set.Length; i++)
        {
            var s = set[i];
            if (!s) continue;
            activeScreens.Add(s);
            s.Open();
            OnOpen.Invoke(s);
        }
        analytics?.SetCustomKey("active_screens", GetActiveScreens());
        showRoutine = null;
    }

    /// <summary>The loading indicator, shown only when <see cref="showAdLoader"/> allows it.</summary>
    public void ShowLoader(bool show)
    {
        if (loader) loader!.SetActive(show && showAdLoader);
    }

    public void ShowAdLoader(bool show)
    {
        if (loader) loader!.SetActive(show);
    }

    /// <summary>The type names of the active screens joined with ", ".</summary>
    public string GetActiveScreens()
    {
        names.Clear();
        for (int i = 0; i < activeScreens.Count; i++)
        {
            if (i > 0) names.Append(", ");
            names.Append(activeScreens[i].GetType().Name);
        }
        return names.ToString();
    }
}
