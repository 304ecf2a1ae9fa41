using System.Runtime.CompilerServices;
using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdFramework.Consent;
using Tessoria.AdFramework.HouseAds;
using Tessoria.Engine.Core;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;

namespace Tessoria;

/// <summary>
/// The game's class-wide state, put back to a fresh run's whenever a headless host starts (tests run many
/// hosts on one process). A class that keeps state in a static field adds its reset to <see cref="Reset"/>.
/// </summary>
internal static class GameStatics
{
    [ModuleInitializer]
    internal static void Register() => ProcessState.Register(Reset);

    private static void Reset()
    {
        CPlayerPrefs.Reset();
        GTil.host = null;
        GameState.Reset();
        CurrencyController.Reset();
        BallanceHint.purchasesEnabled = true;

        // Long-lived objects publish themselves here; the previous host's world is gone, and none of its
        // objects may be found by the next one.
        GameMaster.instance = null;
        ScreenFader.instance = null;
        DialogController.instance = null;
        QuitGame.instance = null;
        FirstSceneController.instance = null;
        JobWorker.instance = null;
        ConfigController.instance = null;
        Sound.instance = null;
        Music.instance = null;
        MainController.instance = null;
        TileRegion.instance = null;
        MonoUtils.instance = null;
        MakeLevelController.instance = null;
        TileRegion2.instance = null;
        LevelFolder.Reset();
        DailyPuzzles.Reset();
        MakerPlay.Reset();

        // The ad framework: its manager, tables and clock, the AdMob adapter's shared ads, and the settings
        // read for this run.
        PubliController.ResetClassState();
        AdsSettings.Forget();
        AdsSetup.Reset();

        // Register new class-wide state here (the registrar's device fields).
        OvAnaliticaController.ResetClassState();
        FrameworkSettings.Reset();
        OvNuestraController.ResetClassState();
        MoreAppsIOSController.ResetClassState();
        OvGDPRPopup.ResetClassState();
    }
}
