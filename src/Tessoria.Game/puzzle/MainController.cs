using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.LevelMaker;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;
using Tessoria.Puzzle.Generation;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// The game scene's controller: opens the chosen level with its saved placement, replays it on request,
/// and on completion stores the placement, unlocks the next level and opens the completion dialog once the
/// tiles have faded.
/// </summary>
public sealed class MainController : BaseController
{
    public static MainController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<MainController?> instanceSlot = new();

    /// <summary>Seconds after the start of a gift level before its gift is offered.</summary>
    public const float LEVEL_GIFT_DELAY = 0.5f;

    /// <summary>The completion dialog waits for the fade: this long after the last tile started plus its own pause.</summary>
    public const float COMPLETE_DIALOG_DELAY = 0.7f;

    public TileRegion? tileRegion;
    public GameLevel? gameLevel;
    public int level = 1;
    public int world = 1;

    /// <summary>The saved placement, shared with the board.</summary>
    public LevelPrefs levelPrefs = new();

    public Label? levelText;

    /// <summary>
    /// Next and Replay over the finished board, shown once the completion dialog has opened and then gone
    /// without a choice (the back key closed it), so that a finished level always shows the way on.
    /// </summary>
    public GameObject? finishedBar;

    /// <summary>The back key's way out: the level grid, or the calendar when a daily puzzle is played.</summary>
    public GotoScene? backKey;

    /// <summary>The date of the daily puzzle on the board, or null for a world's level.</summary>
    public DateOnly? daily;

    private bool completeShown;

    /// <summary>Counts replays, so that a finished play's dialog, still waiting for the fade, stays away from the play after it.</summary>
    private int plays;

    // The daily puzzle is made on a worker thread; the board is built on the first frame it is there.
    private bool waitingForDaily;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        base.Start();
        level = GameState.chosenLevel;
        world = GameState.chosenWorld;
        daily = GameState.daily;
        if (daily is { } date)
        {
            StartDaily(date);
            return;
        }
        var levelName = LevelPath.Name(world, level);
        if (levelText.IsAlive()) levelText!.text = "Level " + level;
        gameLevel = GameLevel.Load(world, level);
        if (gameLevel == null)
        {
            Log.Error("level " + levelName + " cannot be opened; leaving the game scene");
            LeaveLevel();
            return;
        }
        levelPrefs = LevelPrefs.FromJson(Utils.GetLevelData(world, level), Utils.LevelDataKey(world, level));
        if (!OpenBoard(levelName)) return;
        ProcessLevelGift();
    }

    /// <summary>Builds the board of <see cref="gameLevel"/> with <see cref="levelPrefs"/>; false when it cannot be shown.</summary>
    private bool OpenBoard(string levelName)
    {
        if (!tileRegion.IsAlive())
        {
            Log.Error("the game scene has no board region");
            return false;
        }
        tileRegion!.levelPrefs = levelPrefs;
        try
        {
            tileRegion.Load(gameLevel!, levelName);
        }
        catch (LevelFormatException e)
        {
            Log.Error(LogText.Clean(e.Message) + "; leaving the game scene");
            LeaveLevel();
            return false;
        }
        GameState.canPlay = true;
        return true;
    }

    /// <summary>A daily puzzle: asked of the worker, shown when it is made; a finished one keeps no placement.</summary>
    private void StartDaily(DateOnly date)
    {
        if (levelText.IsAlive()) levelText!.text = DailyText.Caption(date);
        if (backKey.IsAlive()) backKey!.sceneIndex = GameSetup.DAILY;
        levelPrefs = new LevelPrefs();
        DailyPuzzles.Request(date);
        waitingForDaily = true;
        OpenDailyWhenMade();
    }

    private void OpenDailyWhenMade()
    {
        var date = daily!.Value;
        var asset = DailyPuzzles.TryGet(date, out var failed);
        if (failed)
        {
            waitingForDaily = false;
            Log.Error("daily puzzle " + DailyPuzzle.DateText(date) + " cannot be shown; back to the calendar");
            SceneManager.LoadScene(GameSetup.DAILY);
            return;
        }
        if (asset == null) return;
        waitingForDaily = false;
        gameLevel = asset;
        OpenBoard(DailyPuzzle.Name(date));
    }

    protected override void Update()
    {
        if (waitingForDaily) OpenDailyWhenMade();
        if (!finishedBar.IsAlive()) return;
        var show = completeShown && !GameState.canPlay && DialogController.instance?.IsDialogShowing() != true;
        if (finishedBar!.activeSelf != show) finishedBar.SetActive(show);
    }

    /// <summary>Every fourth level from the third offers a gift of hints, once per installation.</summary>
    public void ProcessLevelGift()
    {
        if (daily != null) return;
        if (level % 4 != 3 || Utils.IsGiftReceived(world, level)) return;
        // The flag is stored before anything is shown, so a gift is never given twice.
        Utils.ReceiveGift(world, level);
        Timer.Schedule(this, LEVEL_GIFT_DELAY, () => DialogController.instance?.ShowDialog(DialogType.LevelGift, DialogShow.REPLACE_CURRENT));
    }

    /// <summary>Sends every placed piece back to the tray and lets the player start over; hints stay.</summary>
    public void Replay()
    {
        plays++;
        GameState.canPlay = true;
        if (tileRegion.IsAlive())
            foreach (var piece in tileRegion!.pieces)
            {
                if (piece.status == Piece.Status.Dragging)
                {
                    // A piece held over the board (from the keys) goes back to the tray with the others.
                    piece.ResetMatchColor();
                    piece.matches.Clear();
                    piece.Drop();
                }
                else piece.MoveToBottom();
            }
        if (Sound.instance.IsAlive()) Sound.instance!.Play(Sound.Others.Replay, 1f);
    }

    /// <summary>The hint button: shows a hint when a credit is left, and charges it only when a hint was shown.</summary>
    public void ShowHint()
    {
        if (GameState.hint.GetValue() < 1 || !tileRegion.IsAlive()) return;
        if (tileRegion!.ShowHint()) AddHint(-1);
    }

    public void AddHint(int num) => GameState.hint.ChangeValue(num);

    /// <summary>The board is covered: lock input, store the placement, unlock the next level, open the dialog.</summary>
    public void OnComplete(int numTile)
    {
        GameState.canPlay = false;
        if (daily is { } date)
        {
            // The puzzle's own date is marked, whatever the clock says now.
            DailyProgress.MarkSolved(date);
            CPlayerPrefs.Save();
            Log.Info("daily puzzle " + DailyPuzzle.DateText(date) + " finished; streak " + DailyProgress.Streak(DailyProgress.Today()));
        }
        else
        {
            Utils.SetLevelData(world, level, levelPrefs.ToJson());
            // Finishing an earlier level again unlocks nothing.
            if (level == LevelController.GetUnlockLevel(world)) LevelController.SetUnlockLevel(world, level + 1);
            // On the disk at once: a player who closes the lid while the dialog is up keeps the level.
            CPlayerPrefs.Save();
            Log.Info("level " + world + "-" + level + " finished and saved");
        }
        var play = plays;
        Timer.Schedule(this, numTile * TileRegion.FADE_SPACING + COMPLETE_DIALOG_DELAY, () =>
        {
            // Replayed during the fade: the board is in play again.
            if (play != plays) return;
            if (MakerPlay.active)
            {
                MakerPlay.Return("finished");
                return;
            }
            completeShown = true;
            DialogController.instance?.ShowDialog(DialogType.Complete, DialogShow.REPLACE_CURRENT);
        });
        if (Sound.instance.IsAlive()) Sound.instance!.Play(Sound.Others.Complete, 1f);
    }

    /// <summary>
    /// The next level of the world behind the fade; after the world's last level, the world selection; after
    /// a daily puzzle, the calendar.
    /// </summary>
    public static void LoadNextLevel()
    {
        if (GameState.daily != null)
        {
            CUtils.LoadScene(GameSetup.DAILY, true);
            return;
        }
        if (GameState.chosenLevel == Const.MAX_LEVEL)
        {
            CUtils.LoadScene(GameSetup.WORLD_SELECT, true);
            return;
        }
        GameState.chosenLevel++;
        CUtils.LoadScene(GameSetup.GAME, true);
    }

    /// <summary>Back to the level selection when the level cannot be shown; with no such scene the board stays empty.</summary>
    private static void LeaveLevel()
    {
        if (MakerPlay.active) MakerPlay.Return("could not be opened");
        else SceneManager.LoadScene(GameState.daily != null ? GameSetup.DAILY : GameSetup.LEVEL_SELECT);
    }
}
