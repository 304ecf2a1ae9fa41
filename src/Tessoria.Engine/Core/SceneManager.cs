namespace Tessoria.Engine.Core;

/// <summary>
/// Scenes registered by build index and name, each built by code that plays the part of editor data.
/// Loading replaces the current scene at the end of the frame, then raises <see cref="sceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    /// <summary>Registers the builder of a scene. The builder makes the scene's objects; it runs on every load.</summary>
    public static void Register(int buildIndex, string name, Action build) =>
        Runtime.Current.Scenes.Register(buildIndex, name, build);

    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.RequestLoad(buildIndex, null);

    public static void LoadScene(string name) => Runtime.Current.Scenes.RequestLoad(null, name);

    public static Scene GetActiveScene() => Runtime.Current.Scenes.Active;

    public static Scene activeScene => Runtime.Current.Scenes.Active;

    public static int sceneCountInBuildSettings => Runtime.Current.Scenes.RegisteredCount;

    /// <summary>Raised after a load, once the new scene's objects are awake, with the new scene.</summary>
    public static event Action<Scene>? sceneLoaded
    {
        add => Runtime.Current.Scenes.Loaded += value;
        remove => Runtime.Current.Scenes.Loaded -= value;
    }
}
