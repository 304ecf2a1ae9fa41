/*
 * Opens real game screens at several window sizes and checks that buttons stay on the screen, that
 * a resize refits the layout, and that a restart keeps the window size. Each test stores its
 * GameUnderTest in the shared field, and Dispose releases it afterwards; xUnit makes a new
 * instance of the class per case, so no game carries over.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game;
using Tessoria.Game.Scenes;

namespace Tessoria.Tests.Screens;

public sealed class ScreenShapeTests : IDisposable
{
    private GameUnderTest? game;

    public void Dispose() => game?.Dispose();

    public static TheoryData<int, int, int> ScreensAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        // Five screens by five sizes give 25 cases, from tall phone shapes through a square to a
        // wide window.
        foreach (var scene in new[] { GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.SHOP, GameSetup.DAILY })
            foreach (var (w, h) in new[] { (540, 960), (1080, 2400), (1280, 720), (800, 800), (320, 480) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndSizes))]
    public void Every_button_of_a_screen_lies_on_the_screen_at_any_window_shape(int scene, int width, int height)
    {
        game = new GameUnderTest(width, height);
        game.Open(scene);
        game.host.Run(0.2f);
        var camera = Camera.main!;
        var buttons = SceneManager.activeScene.GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<Button>()).ToList();
        // Without this, a screen that built no buttons would pass, since the loop below would
        // check nothing.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            // Buttons of pages scrolled out of view are clipped by the grid; those on the open page must show.
            if (b.GetComponentInParent<RectMask>() is { } mask && !mask.transform.worldRect.Contains(b.transform.worldRect.Center)) continue;
            // Half a pixel of slack on each side absorbs rounding: at width 540, a right edge of
            // 540.4 passes and 541 fails.
            var r = camera.WorldToScreenRect(b.transform.worldRect);
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                b.name + " of scene " + scene + " at " + width + "x" + height + " reaches off the screen: " + r);
        }
    }

    [Fact]
    public void A_window_resized_while_a_screen_shows_refits_it_at_once()
    {
        game = new GameUnderTest(540, 960);
        game.Open(GameSetup.HOME);
        var before = game.host.ScreenPointOf(game.Find("Design/Play"));
        game.host.Resize(1280, 720);
        game.host.Step();
        var after = game.host.ScreenPointOf(game.Find("Design/Play"));
        // Half of the new width of 1280 is 640, give or take one pixel.
        Assert.InRange(after.X, 639f, 641f); // still centred
        Assert.InRange(after.Y, 0f, 720f);
        Assert.NotEqual(before, after);

        // Clicking the new point shows that input follows the refitted layout as well as the
        // drawing.
        game.Click(after);
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
    }

    [Fact]
    public void A_restarted_game_keeps_the_window_shape_it_was_started_with()
    {
        game = new GameUnderTest(1280, 720);
        game.Open(GameSetup.HOME);
        var before = game.host.ScreenPointOf(game.Find("Design/Play"));
        game.Restart();
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        game.Open(GameSetup.HOME);
        // An equal button position shows that the camera and layout were rebuilt for the same
        // shape, beyond Screen reporting the same size.
        Assert.Equal(before, game.host.ScreenPointOf(game.Find("Design/Play")));
    }
}
