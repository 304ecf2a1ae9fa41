using System.Numerics;
using Tessoria.AdFramework.Ads;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Flow;
using Tessoria.Tests.Ads;

namespace Tessoria.Tests.Screens;

/// <summary>
/// The ad framework's demonstration controls, driven by clicks on buttons bound to them as the Sample scenes
/// bind them. The game registers no Sample scene: a click that asks for one is refused with a log line and
/// the screen stays.
/// </summary>
public sealed class SceneControllerScriptTests : IDisposable
{
    private readonly AdsWorld ads = new();
    private readonly TempFolder folder = new();

    public SceneControllerScriptTests()
    {
        PlayerPrefs.UseFolder(folder.Path);
        TessoriaGame.Start();
    }

    public void Dispose()
    {
        ads.Dispose();
        folder.Dispose();
    }

    /// <summary>A camera and a canvas holding the controller and one button per control, each bound to its handler.</summary>
    private static Dictionary<string, Transform> Controls()
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>().worldCamera = camera;
        root.transform.localScale = 0.01f;
        root.transform.size = new Vector2(720, 1280);
        var script = root.AddComponent<SceneControllerScript>();
        var handlers = new (string name, Action click)[]
        {
            ("First", script.primeraEscena), ("Second", script.segundaEscena), ("Inter", script.showInter), ("NoAds", script.NOAdsButton),
        };
        var buttons = new Dictionary<string, Transform>();
        for (var i = 0; i < handlers.Length; i++)
            buttons[handlers[i].name] = Ui.Button(root.transform, handlers[i].name, new Vector2(0, 300 - 200 * i), new Vector2(300, 120), Theme.light, handlers[i].click).transform;
        return buttons;
    }

    public static TheoryData<string, bool, string, string?> SceneControls => new()
    {
        // control, whether the build has the Sample scenes, the scene shown after the click, the error logged
        { "First", false, "Untitled", "no scene named 'Sample'" },
        { "Second", false, "Untitled", "no scene named 'Sample1'" },
        { "First", true, "Sample", null },
        { "Second", true, "Sample1", null },
        { "NoAds", false, ShopScene.NAME, null },
    };

    [Theory]
    [MemberData(nameof(SceneControls))]
    public void A_scene_control_loads_its_scene_at_once_or_stays_with_a_log_line_when_the_build_lacks_it(string control, bool samples, string shown, string? error)
    {
        if (samples)
        {
            SceneManager.Register(100, "Sample", () => new GameObject("SampleContent"));
            SceneManager.Register(101, "Sample1", () => new GameObject("Sample1Content"));
        }
        var buttons = Controls();
        ads.host.Click(ads.host.ScreenPointOf(buttons[control]));
        ads.host.Step();
        Assert.Equal(shown, SceneManager.activeScene.name);
        Assert.Equal(error == null ? [] : [error], ads.log.Errors);
        // Loaded at once: no fade is left to play.
        Assert.False(ads.host.Runtime.Scenes.LoadPending);
    }

    [Fact]
    public void The_interstitial_control_asks_for_placement_0_within_the_spacing_and_does_nothing_without_an_ad_manager()
    {
        var buttons = Controls();
        var inter = ads.host.ScreenPointOf(buttons["Inter"]);
        ads.host.Click(inter);
        Assert.Empty(ads.log.Errors);
        Assert.Equal("Untitled", SceneManager.activeScene.name);

        var admob = RecordingAdapter.On("Admob");
        ads.StartWith(null, admob);
        ads.host.Click(inter);
        Assert.Equal(["inicializar", "inter 0"], admob.calls);
        ads.now += PubliController.tiempoEntreInterstitials;
        ads.host.Click(inter);
        Assert.Equal(["inicializar", "inter 0"], admob.calls);
        ads.now += 1;
        ads.host.Click(inter);
        Assert.Equal(["inicializar", "inter 0", "inter 0"], admob.calls);
        Assert.Equal(ads.now, PubliController.tiempo_ultimo_inter);
    }
}
