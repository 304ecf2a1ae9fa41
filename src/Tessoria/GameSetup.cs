using Tessoria.Engine.Core;
using Tessoria.Game.Scenes;

namespace Tessoria;

/// <summary>
/// The scenes of the build, in build-index order: 0 home, 1 world selection, 2 level selection, 3 game,
/// then the scenes loaded by name. Each scene is built by one file under scenes/.
/// </summary>
public static class GameSetup
{
    public const int HOME = 0;
    public const int WORLD_SELECT = 1;
    public const int LEVEL_SELECT = 2;
    public const int GAME = 3;
    public const int SHOP = 4;

    /// <summary>The daily puzzle's calendar, opened from the home screen.</summary>
    public const int DAILY = 5;

    /// <summary>The engine demo scene, started with --demo.</summary>
    public const int DEMO = 10;

    /// <summary>The level maker, started with --level-maker; no screen of the game leads to it.</summary>
    public const int LEVEL_MAKER = 11;

    /// <summary>Registers every scene, each builder as the game wraps it (<see cref="TessoriaGame.Start"/> does this).</summary>
    public static void RegisterScenes(Func<Action, Action> wrap)
    {
        SceneManager.Register(HOME, HomeScene.NAME, wrap(HomeScene.Build));
        SceneManager.Register(WORLD_SELECT, WorldSelectScene.NAME, wrap(WorldSelectScene.Build));
        SceneManager.Register(LEVEL_SELECT, LevelSelectScene.NAME, wrap(LevelSelectScene.Build));
        SceneManager.Register(GAME, GameScene.NAME, wrap(GameScene.Build));
        SceneManager.Register(SHOP, ShopScene.NAME, wrap(ShopScene.Build));
        SceneManager.Register(DAILY, DailyScene.NAME, wrap(DailyScene.Build));
        SceneManager.Register(DEMO, DemoScene.NAME, wrap(DemoScene.Build));
        SceneManager.Register(LEVEL_MAKER, LevelMakerScene.NAME, wrap(LevelMakerScene.Build));
    }
}
