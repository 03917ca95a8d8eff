/*
 * Builds one canvas root holding the screen manager, with a child canvas for each screen type
 * passed in, then initializes the manager so tests can fetch screens by type.
 */
namespace MissingPiece.Game.Tests.Support;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.UI;
using MissingPiece.Game.UI;
using MissingPiece.Headless;

/// <summary>A screen manager over a few bare screens, with an analytics controller to read the crash keys.</summary>
internal sealed class ScreenRig : IDisposable
{
    public HeadlessHost Host { get; }
    public UI UI { get; private set; } = null!;
    public SDK.Analytics.AnalyticsController Analytics { get; private set; } = null!;

    public ScreenRig(params Type[] screenTypes)
    {
        // Fresh.Host installs an empty in-memory preference store first, so values saved by an
        // earlier test don't reach these screens.
        Host = Fresh.Host();
        Host.LoadScene("Screens", _ =>
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
            Analytics = new GameObject("Analytics").AddComponent<SDK.Analytics.AnalyticsController>();
            var root = new GameObject("UI", true);
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            UI = root.AddComponent<UI>();
            foreach (var t in screenTypes)
            {
                var go = new GameObject(t.Name, true);
                go.transform.SetParent(root.transform, false);
                go.AddComponent<Canvas>();
                go.AddComponent(t);
            }
        });
        // Runs once the scene callback is done, when each requested screen already sits under the
        // root.
        UI.Initialize();
    }

    public T Screen<T>() where T : UIScreen => UI.GetScreen<T>()!;

    public void Dispose() => Host.Dispose();
}
