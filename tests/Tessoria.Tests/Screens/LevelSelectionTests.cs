/*
 * Drives the world and level selection screens through a headless game and checks how they show
 * progress: the page the grid opens on, the sprite and state of the level buttons, and the totals
 * on the worlds. Tests usually put progress or a selection in place first, then open a scene, act
 * by clicks, drags or the back key, and run frames before they assert. Progress goes in as an
 * unlock level, the first level not yet passed, so 61 means a world of 60 is finished.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Fitting;
using Tessoria.Puzzle;

namespace Tessoria.Tests.Screens;

public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case, and each data
    /// row, gets its own game and Dispose ends it.
    /// </summary>
    private readonly GameUnderTest game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Inactive buttons are included, and sorting by level makes the index predictable: the button
    /// at index i is level i + 1, which the tests below rely on.
    /// </summary>
    private List<ButtonLevel> LevelButtons() =>
        game.Find("LevelScroll").gameObject.GetComponentsInChildren<ButtonLevel>(true).OrderBy(b => b.level).ToList();

    private SnapScrollRect Scroller => game.Find("LevelScroll").GetComponent<SnapScrollRect>()!;

    /// <summary>
    /// Pairs of unlock level and zero-based page. With 20 buttons to a page the page is (level - 1)
    /// / 20 in whole numbers: 20 gives 0, 21 gives 1, 41 and 60 give 2.
    /// </summary>
    public static TheoryData<int, int> PageOfUnlockLevel => new()
    {
        { 1, 0 },
        { 20, 0 },
        { 21, 1 },
        { 41, 2 },
        { 60, 2 },
        { 61, 2 }, // a finished world asks for page 3, which the scroller clamps to its last page
    };

    [Theory]
    [MemberData(nameof(PageOfUnlockLevel))]
    public void The_grid_opens_on_the_page_of_the_current_level(int unlockLevel, int page)
    {
        // World and progress are set before the scene opens, because the page is asserted directly
        // after opening, with no further frames run by the test.
        GameState.chosenWorld = 2;
        LevelController.SetUnlockLevel(2, unlockLevel);
        game.Open(GameSetup.LEVEL_SELECT);

        Assert.Equal(page, Scroller.index);
        Assert.Contains("Advanced", game.Texts);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(21)]
    [InlineData(61)]
    public void Each_button_shows_passed_current_or_locked_by_the_unlock_level(int unlockLevel)
    {
        LevelController.SetUnlockLevel(1, unlockLevel);
        game.Open(GameSetup.LEVEL_SELECT);

        var buttons = LevelButtons();
        // The sorted levels must be exactly 1 to MAX_LEVEL, which catches a missing or doubled
        // button before the states are compared.
        Assert.Equal(Enumerable.Range(1, Const.MAX_LEVEL), buttons.Select(b => b.level));
        foreach (var b in buttons)
        {
            // With an unlock level of 21, levels 1 to 20 expect pass, 21 expects current and 22
            // onwards locked. With 61 no level equals it, so the whole grid is passed.
            var expected = b.level < unlockLevel ? b.pass : b.level == unlockLevel ? b.current : b.locked;
            Assert.Same(expected, b.GetComponent<Image>()!.sprite);
            var locked = b.level > unlockLevel;
            // A locked button hides its number and takes no presses; passed and current ones do
            // the opposite.
            Assert.Equal(!locked, b.levelText!.gameObject.activeSelf);
            Assert.Equal(!locked, b.GetComponent<Button>()!.interactable);
        }
    }

    [Fact]
    public void A_tap_between_buttons_turns_to_the_page_tapped()
    {
        game.Open(GameSetup.LEVEL_SELECT);
        var scroll = game.Find("LevelScroll").GetComponent<ScrollRect>()!;
        // Left between pages: the view shows the end of page 1 on its left and the start of page 2 on its right.
        scroll.horizontalNormalizedPosition = 0.4f;
        // Moving the content directly does not turn the page: after a frame the index is still 0,
        // so the change asserted later comes from the tap.
        game.host.Step();
        Assert.Equal(0, Scroller.index);

        // Near the view's right edge, halfway between the first and second rows of buttons: no button there.
        var view = game.Find("LevelScroll");
        // Measured from the centre of the view. With rows 165 apart and centred, the first lies at
        // (ROWS - 1) / 2 * 165 and the second at (ROWS - 3) / 2 * 165, so their midpoint is (ROWS
        // - 2) / 2 * 165. The division by 2f keeps the half when ROWS is odd.
        var gap = new System.Numerics.Vector3(LevelSelectScene.PAGE_WIDTH / 2 - 30, (LevelSelectScene.ROWS - 2) / 2f * 165f, 0);
        game.Click(Camera.main!.WorldToScreenPoint(view.TransformPoint(gap)));
        game.host.Run(1f);

        Assert.Equal(1, Scroller.index);
        // Three pages rest at 0, 0.5 and 1, so the middle page is settled at 0.5, compared to two
        // decimals.
        Assert.Equal(0.5f, scroll.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void A_fresh_installation_shows_0_of_60_on_every_world_and_only_level_1_is_playable()
    {
        game.Open(GameSetup.WORLD_SELECT);
        Assert.Equal(4, game.Texts.Count(t => t == "0/60"));

        game.Click("Worlds/World3");
        game.LetFadeFinish();
        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        Assert.Equal(3, GameState.chosenWorld);
        Assert.Contains("Master", game.Texts);

        var buttons = LevelButtons();
        Assert.Same(buttons[0].current, buttons[0].GetComponent<Image>()!.sprite);
        Assert.All(buttons.Skip(1), b => Assert.Same(b.locked, b.GetComponent<Image>()!.sprite));
    }

    [Fact]
    public void A_locked_level_ignores_taps_and_a_current_one_opens_the_game()
    {
        LevelController.SetUnlockLevel(1, 2);
        game.Open(GameSetup.LEVEL_SELECT);
        var buttons = LevelButtons();

        // Index 2 is level 3, one past the unlock level of 2, so the press must change neither the
        // scene nor the chosen level, even after time for a fade.
        game.Click(buttons[2].transform);
        game.LetFadeFinish();
        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        Assert.Equal(1, GameState.chosenLevel);

        game.Click(LevelButtons()[1].transform);
        // The chosen level is set by the press itself, so no fade has to finish before this check.
        Assert.Equal(2, GameState.chosenLevel);
    }

    [Fact]
    public void After_level_60_the_world_shows_60_of_60_and_every_level_is_passed()
    {
        LevelController.SetUnlockLevel(4, 61);
        game.Open(GameSetup.WORLD_SELECT);
        Assert.Contains("60/60", game.Texts);
        // Finishing world 4 leaves the other three worlds at zero, since progress is kept per
        // world.
        Assert.Equal(3, game.Texts.Count(t => t == "0/60"));

        GameState.chosenWorld = 4;
        game.Open(GameSetup.LEVEL_SELECT);
        Assert.All(LevelButtons(), b => Assert.Same(b.pass, b.GetComponent<Image>()!.sprite));
    }

    [Fact]
    public void The_back_key_returns_from_the_grid_to_the_worlds_and_from_the_worlds_home()
    {
        game.Open(GameSetup.LEVEL_SELECT);
        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);

        game.host.Run(1f); // the daily gift of a first visit opens after half a second
        Assert.True(DialogController.instance!.IsDialogShowing(DialogType.DailyGift));
        game.PressBack(); // closes the gift; the screen stays
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);

        game.PressBack();
        game.LetFadeFinish();
        Assert.Equal(HomeScene.NAME, game.sceneName);
    }

    [Fact]
    public void Entering_a_scene_three_times_counts_1_2_3()
    {
        var counts = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            game.Open(GameSetup.WORLD_SELECT);
            // Each opening builds a new WorldController, so a rising number can only come from the
            // stored count, which is kept under a key ending in the scene name.
            counts.Add(GameObject.FindObjectOfType<WorldController>()!.numofEnterScene);
        }
        Assert.Equal([1, 2, 3], counts);
        Assert.Equal(3, CPlayerPrefs.GetInt("numof_enter_scene_" + WorldSelectScene.NAME));
    }

    [Fact]
    public void A_swipe_or_the_arrow_turns_the_page_and_a_level_there_opens_without_the_swipe_pressing_it()
    {
        // Unlock level 22 opens the grid on page 1 and leaves level 21, the first on that page,
        // passed and therefore playable.
        LevelController.SetUnlockLevel(1, 22);
        game.Open(GameSetup.LEVEL_SELECT);
        Assert.Equal(1, Scroller.index);

        game.Click("Design/Previous");
        game.host.Run(1f);
        Assert.Equal(0, Scroller.index);

        // A slow swipe to the left that starts on a level button: the page turns, the button is not pressed.
        var centre = game.host.ScreenPointOf(game.Find("LevelScroll"));
        game.host.Drag(centre + new System.Numerics.Vector2(200, 0), centre - new System.Numerics.Vector2(200, 0), 30);
        game.host.Run(1.5f);
        Assert.Equal(1, Scroller.index);
        Assert.Equal(LevelSelectScene.NAME, game.sceneName);
        // Still the starting level: had the swipe pressed the button it began on, this would have
        // changed.
        Assert.Equal(1, GameState.chosenLevel);

        game.Click(LevelButtons().First(b => b.level == 21).transform);
        game.LetFadeFinish();
        Assert.Equal("Game", game.sceneName);
        Assert.Equal(21, GameState.chosenLevel);
    }
}
