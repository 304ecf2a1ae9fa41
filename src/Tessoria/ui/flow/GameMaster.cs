using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Core;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// The root object that lives across scene loads, carrying the screen fader, the sound and music players,
/// the job hooks and the game configuration. The first copy wins; a later copy removes itself.
/// </summary>
public sealed class GameMaster : Behaviour
{
    public static GameMaster? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<GameMaster?> instanceSlot = new();

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            GameObject.DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
        if (DeploymentSettings.CurrentProblem() is { } problem)
            Log.Error("deployment settings: " + problem + "; store and privacy links open nothing");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The persistent root's template: a fresh tree with every long-lived player on it (the game builds it once a host).</summary>
    public static GameMaster Create()
    {
        // Built inactive so that nothing wakes before the whole tree is there; a second copy then removes itself whole.
        var root = new GameObject("GameMaster");
        root.SetActive(false);
        var master = root.AddComponent<GameMaster>();
        var config = root.AddComponent<ConfigController>();
        config.config = GameConfig.Default();
        root.AddComponent<JobWorker>();
        Sound.Create(root.transform);
        Music.Create(root.transform);
        ScreenFader.Create(root.transform);
        root.SetActive(true);
        return master;
    }
}
