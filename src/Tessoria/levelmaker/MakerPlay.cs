using Tessoria.Engine.Core;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Puzzle;

namespace Tessoria.Game.LevelMaker;

/// <summary>
/// A level tried out from the level maker: the game scene plays it as a player meets it, on a throwaway
/// preference store (no saved placement, no progress, the hint credits of a fresh installation), and
/// goes back to the maker when the level is finished or the back key is pressed. The player's own store
/// comes back when any other scene opens.
/// </summary>
public static class MakerPlay
{
    /// <summary>The level being tried out; null when none is.</summary>
    public static GameLevel? level { get => levelSlot.Value; private set => levelSlot.Value = value; }
    private static readonly HostSlot<GameLevel?> levelSlot = new();

    public static int world { get => worldSlot.Value; private set => worldSlot.Value = value; }
    private static readonly HostSlot<int> worldSlot = new();

    public static int levelNumber { get => levelNumberSlot.Value; private set => levelNumberSlot.Value = value; }
    private static readonly HostSlot<int> levelNumberSlot = new();

    /// <summary>How the last try ended: "finished", "left", or "" while none has ended.</summary>
    public static string outcome { get => outcomeSlot.Value; private set => outcomeSlot.Value = value; }
    private static readonly HostSlot<string> outcomeSlot = new(() => "");

    public static bool active => level != null;

    /// <summary>Opens the game scene on a copy of the level, with the preferences set aside for a throwaway store.</summary>
    public static void Begin(int world, int level, GameLevel asset)
    {
        MakerPlay.level = new GameLevel { positions = asset.positions, pieces = asset.pieces };
        MakerPlay.world = world;
        levelNumber = level;
        outcome = "";
        PlayerPrefs.BeginThrowaway();
        GameState.chosenWorld = world;
        GameState.chosenLevel = level;
        GameState.canPlay = true;
        Log.Info("level maker: trying out " + LevelPath.Name(world, level) + " on a throwaway save");
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.LoadScene(GameSetup.GAME);
    }

    /// <summary>The level to play instead of the stored one, when the game scene opens for a try.</summary>
    public static GameLevel? LevelFor(int world, int level) =>
        MakerPlay.level != null && world == MakerPlay.world && level == levelNumber ? MakerPlay.level : null;

    /// <summary>Ends the try and opens the maker again.</summary>
    public static void Return(string how)
    {
        if (!active) return;
        outcome = how;
        Log.Info("level maker: " + LevelPath.Name(world, levelNumber) + " " + how + "; back to the maker");
        SceneManager.LoadScene(GameSetup.LEVEL_MAKER);
    }

    // The maker's controller has seen the try's outcome by now: its scene is awake when this is raised.
    private static void OnSceneLoaded(Scene scene)
    {
        if (scene.name == GameScene.NAME) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        End();
    }

    /// <summary>A scene other than the game opened: the try is over and the player's own preferences are back.</summary>
    public static void End()
    {
        if (level == null) return;
        level = null;
        PlayerPrefs.EndThrowaway();
        GameState.canPlay = true;
    }
}
