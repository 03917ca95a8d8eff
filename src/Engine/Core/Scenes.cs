namespace MissingPiece.Engine.Core;

/// <summary>A scene of the build list: a name and the code that builds its objects.</summary>
public sealed class SceneDefinition
{
    public string Name { get; }
    /// <summary>
    /// Runs when its scene is already the active one but `isLoaded` is still false.
    /// </summary>
    public Action<Scene> Build { get; }
    public SceneDefinition(string name, Action<Scene> build) { Name = name; Build = build; }
}

/// <summary>Static access to the running scenes, as gameplay code expects.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each call, so it follows a change of the current runtime.
    /// </summary>
    private static SceneRegistry Registry => Runtime.Current?.Scenes ?? throw new InvalidOperationException("no runtime is running");

    public static Scene GetActiveScene() => Registry.ActiveScene;
    public static int sceneCountInBuildSettings => Registry.BuildList.Count;
    public static SceneLoadOperation? LoadScene(int index) => Registry.LoadScene(index);
    public static SceneLoadOperation? LoadScene(string name) => Registry.LoadScene(name);
    public static SceneLoadOperation? LoadSceneAsync(int index) => Registry.LoadSceneAsync(index);
    public static SceneLoadOperation? LoadSceneAsync(string name) => Registry.LoadSceneAsync(name);
}
