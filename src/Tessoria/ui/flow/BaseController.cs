using Tessoria.Engine.Core;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// Base of every scene's controller: turns on the enciphered store, counts the scene entry, on start flushes the store and asks for the scene's music, and
/// flushes the store again whenever the application pauses or resumes.
/// </summary>
public abstract class BaseController : Behaviour
{
    public string sceneName = "";

    public Music.Type music = Music.Type.None;

    /// <summary>Times this scene has been entered, counting this entry.</summary>
    public int numofEnterScene;

    protected override void Awake()
    {
        CPlayerPrefs.useRijndael(CommonConst.ENCRYPTION_PREFS);
        numofEnterScene = CUtils.IncreaseNumofEnterScene(sceneName);
    }

    protected override void Start()
    {
        CPlayerPrefs.Save();
        JobWorker.instance?.RaiseEnterScene(sceneName);
        if (music != Music.Type.None) Music.instance?.Play(music);
    }

    /// <summary>Paused or resumed (the window lost or got focus, or the game is quitting): what is stored goes to the disk.</summary>
    protected override void OnApplicationPause(bool pause)
    {
        // Saved first: once the line is in the log, what was stored is on the disk.
        CPlayerPrefs.Save();
        Log.Info("On Application Pause");
    }
}
