/*
 * Drives scene changes on a headless host and checks entry counts, the persistent root and the
 * timing of loads with and without the fader. The constructor registers two small scenes, and
 * Build gives each a camera and a controller. Tests enter a first scene with host.LoadScene, which
 * also brings in the long-lived objects, then move time on with Run or Step and look at the active
 * scene and the overlay.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Screens;

public sealed class SceneFlowTests
{
    private sealed class PlainController : BaseController
    {
    }

    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time
    /// TessoriaGame.Start is called.
    /// </summary>
    private readonly HeadlessHost host = new();

    public SceneFlowTests()
    {
        // Registered as the game registers its own: the long-lived objects come with the first scene loaded.
        TessoriaGame.Start(scenes: game =>
        {
            game.Register(0, "First", () => Build("First"));
            game.Register(1, "Second", () => Build("Second"));
        });
    }

    private static void Build(string name)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Color.white;
        var controller = new GameObject("Controller").AddComponent<PlainController>();
        // Entries are counted under this name, so scene 0 ends up in the key
        // numof_enter_scene_First.
        controller.sceneName = name;
    }

    private static bool Covered => ScreenFader.instance!.overlay!.enabled && ScreenFader.instance.overlay.fadeAlpha > 0.99f;

    [Fact]
    public void Entering_a_scene_counts_every_entry_under_its_name()
    {
        // Reloading the scene already showing counts too: the visits 0, 1, 0, 0 read First 1,
        // Second 1, First 2, First 3.
        var counts = new List<int>();
        foreach (var index in new[] { 0, 1, 0, 0 })
        {
            host.LoadScene(index);
            counts.Add(GameObject.FindObjectOfType<PlainController>()!.numofEnterScene);
        }
        Assert.Equal([1, 1, 2, 3], counts);
        Assert.Equal(3, CPlayerPrefs.GetInt("numof_enter_scene_First"));
        Assert.Equal(1, CPlayerPrefs.GetInt("numof_enter_scene_Second"));
    }

    [Fact]
    public void The_persistent_root_is_made_once_and_outlives_scene_loads()
    {
        host.LoadScene(0);
        var master = GameMaster.instance;
        host.LoadScene(1);
        host.LoadScene(0);

        Assert.Same(master, GameMaster.instance);
        Assert.True(master.IsAlive());
        Assert.DoesNotContain(SceneManager.activeScene.GetRootGameObjects(), g => g.GetComponent<GameMaster>() != null);

        // A second root made by hand is gone after one step, and the first stays the instance.
        var second = GameMaster.Create();
        host.Step();
        Assert.True(second.destroyed);
        Assert.Same(master, GameMaster.instance);
    }

    [Fact]
    public void A_load_behind_the_fader_covers_the_screen_then_loads_after_the_fade_and_uncovers()
    {
        host.LoadScene(0);

        CUtils.LoadScene(1, true);
        // Stops 0.05 s short of the full cover, so the old scene must still show. The next 0.1 s
        // crosses that point, and the overlay stays enabled because uncovering has only begun.
        host.Run(ScreenFader.DURATION - 0.05f);
        Assert.Equal("First", SceneManager.activeScene.name);
        host.Run(0.1f);
        Assert.Equal("Second", SceneManager.activeScene.name);
        Assert.True(ScreenFader.instance!.overlay!.enabled);

        host.Run(ScreenFader.DURATION + 0.05f);
        Assert.False(ScreenFader.instance.overlay.enabled);
        Assert.True(ScreenFader.instance.animator!.IsInState(ScreenFader.IN_STATE));
    }

    [Fact]
    public void A_load_without_the_fader_happens_at_the_end_of_the_frame()
    {
        host.LoadScene(0);
        CUtils.LoadScene(1, false);
        host.Step();
        Assert.Equal("Second", SceneManager.activeScene.name);
        Assert.False(Covered);
    }

    [Fact]
    public void A_second_change_begun_while_the_screen_uncovers_keeps_its_cover_until_its_own_scene_is_in()
    {
        host.LoadScene(0);
        CUtils.LoadScene(1, true);
        host.Run(ScreenFader.DURATION + 0.1f); // scene 1 is in and uncovering
        Assert.Equal("Second", SceneManager.activeScene.name);
        CUtils.LoadScene(0, true);

        // With D for DURATION, the clock now reads about 2D + 0.05. The first fade-in ends near 2D
        // and the second cover is full near 2D + 0.1, so an overlay switched off by the first
        // fade's end would show here.
        host.Run(ScreenFader.DURATION - 0.05f); // the first fade-in's end passes
        Assert.Equal("Second", SceneManager.activeScene.name);
        Assert.True(ScreenFader.instance!.overlay!.enabled);

        host.Run(0.2f);
        Assert.Equal("First", SceneManager.activeScene.name);
        host.Run(ScreenFader.DURATION + 0.05f);
        Assert.False(ScreenFader.instance.overlay.enabled);
    }
}
