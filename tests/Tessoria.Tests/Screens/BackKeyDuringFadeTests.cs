/*
 * Checks that back presses repeated during one screen fade load the level selection a single time,
 * by comparing the scenes reported through sceneLoaded and the enter count from CUtils with their
 * state before the presses.
 */
using Tessoria.Engine.Core;
using Tessoria.Game;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

public sealed class BackKeyDuringFadeTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Ten_back_presses_while_the_cover_comes_down_load_the_level_selection_once()
    {
        game.Open(GameSetup.GAME);
        game.LetFadeFinish();
        // Read before the presses, because only the difference matters: the count need not start
        // at zero.
        var entriesBefore = CUtils.GetNumofEnterScene(LevelSelectScene.NAME);
        var loads = new List<string>();
        void Loaded(Scene scene) => loads.Add(scene.name);
        SceneManager.sceneLoaded += Loaded;
        try
        {
            // Two frames a press: twenty frames, well inside one fade.
            for (var i = 0; i < 10; i++) game.PressBack();
            game.LetFadeFinish();
            game.host.Run(1f);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and go on
            // recording loads.
            SceneManager.sceneLoaded -= Loaded;
        }

        Assert.Equal([LevelSelectScene.NAME], loads);
        Assert.Equal(entriesBefore + 1, CUtils.GetNumofEnterScene(LevelSelectScene.NAME));

        // Once in, the back key works again: it leaves the level selection as before.
        game.PressBack();
        game.LetFadeFinish();
        Assert.NotEqual(LevelSelectScene.NAME, game.sceneName);
    }
}
