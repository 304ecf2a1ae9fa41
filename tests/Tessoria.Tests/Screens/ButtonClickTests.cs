using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Screens;

/// <summary>Every button of every screen and dialog clicks once when pressed, by the pointer or by the keyboard.</summary>
public sealed class ButtonClickTests : IDisposable
{
    private readonly GameUnderTest game = new();

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>Each screen, alone and with each dialog open over it (the dialogs are the same on every screen).</summary>
    public static TheoryData<int, DialogType?> Places()
    {
        var data = new TheoryData<int, DialogType?>();
        foreach (var scene in new[] { GameSetup.HOME, GameSetup.WORLD_SELECT, GameSetup.LEVEL_SELECT, GameSetup.GAME, GameSetup.SHOP, GameSetup.DAILY })
            data.Add(scene, null);
        foreach (var type in Enum.GetValues<DialogType>()) data.Add(GameSetup.HOME, type);
        return data;
    }

    private int Clicks() =>
        ((HeadlessAudioBackend)game.host.Runtime.Audio).Events.Count(e => e.kind == AudioEventKind.OneShot && e.clip == Synth.Click.name);

    /// <summary>Opens the place afresh and returns its buttons, hidden ones included, in hierarchy order.</summary>
    private List<Button> Open(int scene, DialogType? dialog)
    {
        // A press of the sound switch before this one must not leave the click muted.
        CPlayerPrefs.SetBool(Sound.ENABLED_KEY, true);
        GameState.chosenWorld = 1;
        GameState.chosenLevel = 1;
        game.Open(scene);
        Assert.True(game.host.RunUntil(() => Sound.instance is { WaitingForClips: false }, 120f), "the click was never made");
        Sound.instance!.UpdateSetting();
        if (dialog is { } type)
        {
            DialogController.instance!.ShowDialog(type, DialogShow.REPLACE_CURRENT);
            game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
            return DialogController.instance.current!.gameObject.GetComponentsInChildren<Button>(true);
        }
        return SceneManager.activeScene.GetRootGameObjects().SelectMany(r => r.GetComponentsInChildren<Button>(true)).ToList();
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Every_button_clicks_once_when_pressed_and_a_disabled_one_not_at_all(int scene, DialogType? dialog)
    {
        var count = Open(scene, dialog).Count;
        Assert.True(count > 0, "no buttons found");
        for (var i = 0; i < count; i++)
        {
            // Afresh for each button: a press may load another screen or close the dialog.
            var button = Open(scene, dialog)[i];
            // A hidden part (the settings panel, a gift's second face, the finished bar) is shown for the press.
            for (var t = button.transform; t != null; t = t.parent) t.gameObject.SetActive(true);
            var before = Clicks();
            var enabled = button.IsInteractable();
            button.OnPointerClick(new PointerEventData());
            Assert.True((enabled ? 1 : 0) == Clicks() - before, PathOf(button.transform) + (enabled ? " did not click once" : " clicked while disabled"));
            // A screen change the press began ends before the next press.
            game.LetFadeFinish();
        }
    }

    private static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    [Fact]
    public void The_hint_button_clicks_under_the_pointer_as_every_button_does()
    {
        Open(GameSetup.GAME, null);
        var before = Clicks();
        game.Click("HintButton");
        Assert.Equal(1, Clicks() - before);
    }

    [Fact]
    public void A_button_pressed_from_the_keyboard_clicks_once_before_its_action()
    {
        Open(GameSetup.HOME, null);
        var before = Clicks();
        game.host.PressKey(Key.Enter); // the focus starts on Play
        Assert.Equal(1, Clicks() - before);
        game.LetFadeFinish();
        Assert.Equal(WorldSelectScene.NAME, game.sceneName);
    }
}
