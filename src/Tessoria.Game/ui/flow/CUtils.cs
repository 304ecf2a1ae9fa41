using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Flow;

/// <summary>Scene loading, the scene-entry counters and the store links.</summary>
public static partial class CUtils
{
    /// <summary>Loads a scene by build index, at once or behind the screen fader.</summary>
    public static void LoadScene(int sceneIndex, bool useScreenFader)
    {
        if (!useScreenFader)
        {
            SceneManager.LoadScene(sceneIndex);
            return;
        }
        if (!ScreenFader.instance.IsAlive())
        {
            Log.Error("no screen fader to load scene " + sceneIndex + " behind");
            return;
        }
        ScreenFader.instance!.GotoScene(sceneIndex);
    }

    public static void ReloadScene(bool useScreenFader) => LoadScene(SceneManager.activeScene.buildIndex, useScreenFader);

    public static int GetNumofEnterScene(string sceneName) => CPlayerPrefs.GetInt(PrefKeys.EnterScene(sceneName), 0);

    public static void SetNumofEnterScene(string sceneName, int value) => CPlayerPrefs.SetInt(PrefKeys.EnterScene(sceneName), value);

    public static int IncreaseNumofEnterScene(string sceneName)
    {
        var value = GetNumofEnterScene(sceneName) + 1;
        SetNumofEnterScene(sceneName, value);
        return value;
    }

    /// <summary>Sends the player to the store page to rate the game and remembers that it was asked.</summary>
    public static void RateGame()
    {
        JobWorker.instance?.RaiseLink2Store();
        OpenStore();
        CPlayerPrefs.SetBool(PrefKeys.RATE_GAME, true);
    }

    public static void OpenStore() => OpenStore(ConfigController.Config.androidPackageID);

    public static void OpenStore(string packageId) => OpenStorePage("store/apps/details", packageId);

    /// <summary>Opens a page of the store's web host with the id as its query; nothing when the host is unset.</summary>
    public static void OpenStorePage(string path, string id)
    {
        var url = DeploymentSettings.Current.StorePage(path, id);
        if (url == null)
        {
            Log.Info("store host not set: " + path + " not opened");
            return;
        }
        UrlOpener.Open(url);
    }
}
