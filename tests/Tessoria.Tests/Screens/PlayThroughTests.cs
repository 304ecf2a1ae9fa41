/*
 * Plays whole levels in a headless game, from the home screen or straight in the game scene, and
 * checks what follows: the completion dialog, next, replay, pause, level gifts and reloading.
 * SolveLevel does the playing by dragging the solution's pieces into place, after which the tests
 * wait on GameState.canPlay or on a dialog. Timing matters throughout: a dialog is given its show
 * time before its buttons are clicked, and a scene change its fade. World and level come from the
 * static GameState, so a test that needs others sets them before opening the scene.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Screens;

public sealed class PlayThroughTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// With no DialogController yet the left side is null, and null == true is false, so this can
    /// be polled at any moment.
    /// </summary>
    private static bool Showing(DialogType type) => DialogController.instance?.IsDialogShowing(type) == true;

    /// <summary>Drags every piece of the level onto its place in the solution, as a player would; returns the time of the last release.</summary>
    private double SolveLevel(int world, int level)
    {
        // Extra pieces are filtered out, so they are never dragged and stay off the board.
        var solution = GameLevel.Load(world, level)!.Parse("solution").pieces.Where(p => !p.isExtra).ToList();
        var released = 0.0;
        foreach (var data in solution)
        {
            var piece = TileRegion.instance!.pieces.First(p => p.id == data.id);
            game.DragToItsPlace(data, 6);
            // Taken right after the drop, before the wait below, so the result leaves out the time
            // the last piece takes to slide into place.
            released = Time.timeAsDouble;
            // A released piece moves by itself for a while. Once that ends it must be on the
            // board; a piece that went back to the tray fails here, at the piece concerned.
            Assert.True(game.host.RunUntil(() => piece.status != Piece.Status.OnTween, 3f));
            Assert.Equal(Piece.Status.OnBoard, piece.status);
        }
        return released;
    }

    [Fact]
    public void From_the_home_screen_a_player_finishes_level_1_and_goes_on_to_level_2()
    {
        game.Open(GameSetup.HOME);
        game.Click("Design/Play");
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
        game.host.Run(1f);
        game.PressBack(); // the first visit's daily gift
        game.host.Run(0.5f);

        game.Click("Worlds/World1");
        game.LetFadeFinish();
        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        game.Click(game.Find("LevelScroll").gameObject.GetComponentsInChildren<ButtonLevel>().First(b => b.level == 1).transform);
        game.LetFadeFinish();
        Assert.Equal("Game", game.sceneName);
        Assert.Contains("Level 1", game.Texts);

        SolveLevel(1, 1);
        // canPlay turning false marks the level as complete, and the delay of the dialog is
        // measured from there.
        Assert.True(game.host.RunUntil(() => !GameState.canPlay, 1f));
        var completedAt = Time.timeAsDouble;
        // Only tiles of pieces on the board fade, so unused pieces do not count. The wait grows
        // with the board: 20 tiles make 20 times FADE_SPACING, plus the fixed dialog delay.
        var tiles = TileRegion.instance!.pieces.Where(p => p.status == Piece.Status.OnBoard).Sum(p => p.tiles.Count);
        var delay = tiles * TileRegion.FADE_SPACING + MainController.COMPLETE_DIALOG_DELAY;

        Assert.True(game.host.RunUntil(() => Showing(DialogType.Complete), delay + 1f));
        // Completion is noticed only when RunUntil next checks, so the measured time can come out
        // a little short; that is what the 0.02 below the delay allows for.
        Assert.InRange(Time.timeAsDouble - completedAt, delay - 0.02, delay + 0.05);
        // Progress is already stored when the dialog appears, before any button on it is pressed.
        Assert.Equal(2, LevelController.GetUnlockLevel(1));

        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("CompleteDialog/Card/Next");
        game.LetFadeFinish();
        Assert.Equal(2, GameState.chosenLevel);
        Assert.Equal("Game", game.sceneName);
        Assert.Contains("Level 2", game.Texts);

        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        var level2 = game.Find("LevelScroll").gameObject.GetComponentsInChildren<ButtonLevel>().First(b => b.level == 2);
        // Returning from level 2 unfinished, the grid marks it as the current level.
        Assert.Same(level2.current, level2.GetComponent<Image>()!.sprite);

        game.PressBack();
        game.LetFadeFinish();
        // The total is the unlock level less one: 2 - 1 = 1.
        Assert.Contains("1/60", game.Texts);
    }

    [Fact]
    public void Next_after_level_60_returns_to_the_world_selection_without_changing_the_selection()
    {
        // Starts at the last level with the 59 before it passed, so this one solve completes the
        // world.
        GameState.chosenWorld = 2;
        GameState.chosenLevel = Const.MAX_LEVEL;
        LevelController.SetUnlockLevel(2, Const.MAX_LEVEL);
        game.Open(GameSetup.GAME);

        SolveLevel(2, Const.MAX_LEVEL);
        Assert.True(game.host.RunUntil(() => Showing(DialogType.Complete), 5f));
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("CompleteDialog/Card/Next");
        game.LetFadeFinish();

        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
        Assert.Equal(2, GameState.chosenWorld);
        // There is no level 61 to choose: Next leaves the selection at world 2, level 60, while
        // the stored progress moves on and gives 60/60.
        Assert.Equal(Const.MAX_LEVEL, GameState.chosenLevel);
        Assert.Contains("60/60", game.Texts);
    }

    [Fact]
    public void Replay_from_the_completion_dialog_sends_the_pieces_back_and_allows_play()
    {
        game.Open(GameSetup.GAME);
        SolveLevel(1, 1);
        Assert.True(game.host.RunUntil(() => Showing(DialogType.Complete), 5f));
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("CompleteDialog/Card/Replay");
        // The whole set must return to the tray, including any piece that never left it, and
        // within the same scene.
        Assert.True(game.host.RunUntil(() => TileRegion.instance!.pieces.TrueForAll(p => p.status == Piece.Status.OnBottom), 3f));
        Assert.True(GameState.canPlay);
        Assert.Equal("Game", game.sceneName);
    }

    [Theory]
    [InlineData("Next")]
    [InlineData("Replay")]
    public void The_back_key_on_the_completion_dialog_leaves_Next_and_Replay_over_the_finished_board(string choice)
    {
        game.Open(GameSetup.GAME);
        SolveLevel(1, 1);
        Assert.True(game.host.RunUntil(() => Showing(DialogType.Complete), 5f));
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        // The bar stays hidden while the dialog is up, as the dialog offers the same two choices.
        Assert.False(game.Shows("FinishedBar"));

        // This press only closes the dialog; the game scene stays, and the bar takes over so the
        // player is not left without a way on.
        game.PressBack();
        game.host.Run(DialogTemplates.HIDE_TIME + 0.1f);
        Assert.False(DialogController.instance!.IsDialogShowing());
        Assert.Equal("Game", game.sceneName);
        Assert.True(game.Shows("FinishedBar"));
        Assert.Contains("Next", game.Texts);
        Assert.Contains("Replay", game.Texts);

        game.Click("FinishedBar/" + choice);
        // Next changes the level through a fade, whereas Replay stays in the scene and is done
        // when the pieces are back.
        if (choice == "Next")
        {
            game.LetFadeFinish();
            Assert.Equal(2, GameState.chosenLevel);
            Assert.Equal("Level 2", MainController.instance!.levelText!.text);
        }
        else
        {
            Assert.True(game.host.RunUntil(() => TileRegion.instance!.pieces.TrueForAll(p => p.status == Piece.Status.OnBottom), 3f));
            Assert.True(GameState.canPlay);
        }
        // One more frame is run before checking that the bar has gone.
        game.host.Step();
        Assert.False(game.Shows("FinishedBar"));
    }

    [Fact]
    public void Replay_from_the_pause_dialog_closes_it_and_sends_a_placed_piece_back_to_the_tray()
    {
        game.Open(GameSetup.GAME);
        // Places a single piece, so the level is still in play when it is paused.
        var first = GameLevel.Load(1, 1)!.Parse("solution").pieces.First(p => !p.isExtra);
        var piece = TileRegion.instance!.pieces.First(p => p.id == first.id);
        game.DragToItsPlace(first, 6);
        Assert.True(game.host.RunUntil(() => piece.status == Piece.Status.OnBoard, 3f));

        game.Click("Header/Pause");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("PauseDialog/Card/Replay");
        // The piece is awaited first and the closing of the dialog after it, as both go on at the
        // same time.
        Assert.True(game.host.RunUntil(() => piece.status == Piece.Status.OnBottom, 3f));
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
        Assert.False(DialogController.instance!.IsDialogShowing());
        Assert.True(GameState.canPlay);
        Assert.Equal("Game", game.sceneName);
    }

    [Fact]
    public void Replay_from_the_pause_dialog_while_the_finished_board_fades_keeps_the_completion_dialog_away()
    {
        game.Open(GameSetup.GAME);
        SolveLevel(1, 1);
        // From this moment the completion dialog is due, and the pause has to be opened before
        // that delay runs out.
        Assert.True(game.host.RunUntil(() => !GameState.canPlay, 1f));
        game.Click("Header/Pause");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        // Checks the set-up rather than the result: if the completion dialog came this early, the
        // replay below would prove nothing.
        Assert.False(Showing(DialogType.Complete), "the fade is over before the pause dialog could be used");
        game.Click("PauseDialog/Card/Replay");

        // Well past the time the finished play would have opened its dialog: the fresh play goes on.
        game.host.Run(3f);
        Assert.False(Showing(DialogType.Complete));
        Assert.True(GameState.canPlay);
        Assert.True(TileRegion.instance!.pieces.TrueForAll(p => p.status == Piece.Status.OnBottom));
    }

    /// <summary>
    /// Gifts fall on levels that leave 3 when divided by 4: 3, 7 and 59 = 4 * 14 + 3 do, while 4, 8
    /// and 60 leave 0 and 1 leaves 1.
    /// </summary>
    public static TheoryData<int, bool> GiftLevels => new()
    {
        { 3, true }, { 7, true }, { 59, true }, { 4, false }, { 8, false }, { 60, false }, { 1, false },
    };

    [Theory]
    [MemberData(nameof(GiftLevels))]
    public void The_level_gift_opens_half_a_second_into_every_fourth_level_from_the_third(int level, bool gift)
    {
        GameState.chosenLevel = level;
        game.Open(GameSetup.GAME);
        // Looks 0.1 seconds before the delay and, 0.2 seconds later, 0.1 after it, so a gift that
        // comes too early fails as well as one that comes too late.
        game.host.Run(MainController.LEVEL_GIFT_DELAY - 0.1f);
        Assert.False(Showing(DialogType.LevelGift));
        game.host.Run(0.2f);
        Assert.Equal(gift, Showing(DialogType.LevelGift));
    }

    [Fact]
    public void The_level_gift_of_a_level_is_given_once_even_across_restarts_and_each_world_has_its_own()
    {
        GameState.chosenLevel = 3;
        game.Open(GameSetup.GAME);
        game.host.Run(1f);
        Assert.True(Showing(DialogType.LevelGift));

        game.Open(GameSetup.GAME);
        game.host.Run(1f);
        Assert.False(Showing(DialogType.LevelGift));

        game.Restart();
        // The level is chosen again after the restart, so the check concerns the stored gift and
        // not whether the selection survives.
        GameState.chosenLevel = 3;
        game.Open(GameSetup.GAME);
        game.host.Run(1f);
        Assert.False(Showing(DialogType.LevelGift));

        // The level is still 3, so only the world differs, and its gift has not been given yet.
        GameState.chosenWorld = 2;
        game.Open(GameSetup.GAME);
        game.host.Run(1f);
        Assert.True(Showing(DialogType.LevelGift));
    }

    [Fact]
    public void The_replay_button_asks_first_and_only_yes_reloads_the_level()
    {
        game.Open(GameSetup.GAME);
        game.Click("Header/Pause");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.True(Showing(DialogType.Pause));
        // The root objects are remembered so that a reload can be told from the same scene
        // carrying on, which the scene name alone would not show.
        var entries = SceneManager.activeScene.GetRootGameObjects().ToList();

        // The replay button sits under the pause dialog's dimming; a player closes the pause first.
        game.Click("PauseDialog/Card/Resume");
        game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);
        game.Click("Header/Replay");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.True(Showing(DialogType.YesNo));
        Assert.Contains(ButtonReplay.CONFIRM_MESSAGE, game.Texts);

        game.Click("YesNoDialog/Card/No");
        // Gives a reload the time it would need, so one started by mistake would be seen in the
        // next check.
        game.LetFadeFinish();
        Assert.Equal(entries, SceneManager.activeScene.GetRootGameObjects().ToList()); // same scene objects: nothing reloaded

        game.Click("Header/Replay");
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        game.Click("YesNoDialog/Card/Yes");
        game.LetFadeFinish();
        Assert.Equal("Game", game.sceneName);
        Assert.DoesNotContain(entries[0], SceneManager.activeScene.GetRootGameObjects());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_replay_button_set_not_to_ask_reloads_the_level_from_its_stored_placement(bool useScreenFader)
    {
        game.Open(GameSetup.GAME);
        var replay = game.Find("Header/Replay").GetComponent<ButtonReplay>()!;
        replay.showConfirmDialog = false;
        replay.useScreenFader = useScreenFader;
        // Keeps hold of the present board; TileRegion.instance will refer to another one after the
        // reload.
        var region = TileRegion.instance;

        game.Click(replay.transform);
        Assert.False(DialogController.instance!.IsDialogShowing());
        // Without the fader the old scene is gone as soon as the click returns; with it the board
        // lives until the fade has covered the screen.
        Assert.Equal(useScreenFader, region.IsAlive()); // behind the fade the old scene is still up for a moment
        game.LetFadeFinish();
        // By now both ways have ended alike: the old board is destroyed and a new one stands in
        // its place.
        Assert.False(region.IsAlive());
        Assert.True(TileRegion.instance.IsAlive());
        Assert.Equal("Game", game.sceneName);
    }
}
