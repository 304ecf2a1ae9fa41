using BenchmarkDotNet.Attributes;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Bench;

/// <summary>
/// Scene changes on the headless host: from the load request to the first recorded frame of the new
/// scene (built, woken, started and drawn once). The fade around a change is a fixed 0.37 s and not counted.
/// </summary>
[MemoryDiagnoser]
public class ScreensBenchmarks
{
    private HeadlessHost host = null!;

    [Params(GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.GAME)]
    public int scene;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        TessoriaGame.Start();
        host.LoadScene(GameSetup.HOME);
        // The gifts would open dialogs over the screens being measured.
        DeviceClock.Override(() => new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Local));
        CPlayerPrefs.SetInt(PrefKeys.DayAction(WorldSelectScene.DAILY_GIFT_ACTION), (int)CUtils.GetCurrentTimeInDays());
    }

    [Benchmark]
    public int LoadToFirstFrame()
    {
        SceneManager.LoadScene(scene);
        host.Step();
        return host.LastFrame.Count;
    }
}
