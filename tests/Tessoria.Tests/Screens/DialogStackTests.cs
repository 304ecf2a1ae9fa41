/*
 * Tests how DialogController keeps its dialogs: which is current, what each DialogShow option does
 * to the one already there, and when the opened and closed events fire. Each test starts on the
 * home screen with event counters attached. Showing and hiding are animated, so Show and
 * LetCloseFinish run the host past the clip before anything is checked, and tests that look at the
 * middle of an animation step frames themselves. Later tests replace templates in baseDialogs to
 * cover missing parts, and the last one covers TabDialog.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game;
using Tessoria.Game.Scenes;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Dialogs;

namespace Tessoria.Tests.Screens;

public sealed class DialogStackTests : IDisposable
{
    private readonly GameUnderTest game = new();
    private readonly DialogController dialogs;
    /// <summary>
    /// Opened also counts a dialog that comes back from the stack. Closed rises only when no dialog
    /// is left, not once for each dialog closed.
    /// </summary>
    private int opened, closed;

    /// <summary>
    /// The controller is taken after the scene is open, and the handlers are attached then, so the
    /// counters cover only what a test does.
    /// </summary>
    public DialogStackTests()
    {
        game.Open(GameSetup.HOME);
        dialogs = DialogController.instance!;
        dialogs.onDialogsOpened += () => opened++;
        dialogs.onDialogsClosed += () => closed++;
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Returns once the showing clip has ended, with 0.05 seconds to spare, so IsShowing and a
    /// following Close act on a settled dialog.
    /// </summary>
    private Dialog Show(DialogType type, DialogShow option)
    {
        var dialog = dialogs.GetDialog(type)!;
        dialogs.ShowDialog(dialog, option);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        return dialog;
    }

    private void LetCloseFinish() => game.host.Run(DialogTemplates.HIDE_TIME + 0.05f);

    /// <summary>
    /// Reads the Image and not the object's active state, because the overlay is lifted by
    /// disabling its image.
    /// </summary>
    private bool OverlayShown => GameObject.Find("DialogOverlay")!.GetComponent<Image>()!.enabled;

    [Fact]
    public void A_single_dialog_is_the_only_entry_and_closing_it_raises_closed_once_and_lifts_the_overlay()
    {
        var pause = Show(DialogType.Pause, DialogShow.REPLACE_CURRENT);
        Assert.Same(pause, dialogs.current);
        Assert.Single(dialogs.dialogs);
        Assert.True(pause.IsShowing());
        Assert.True(OverlayShown);

        pause.Close();
        Assert.True(dialogs.IsDialogShowing()); // still current while it plays its hiding clip
        LetCloseFinish();

        Assert.False(dialogs.IsDialogShowing());
        Assert.Empty(dialogs.dialogs);
        Assert.Equal(1, closed);
        Assert.False(OverlayShown);
        Assert.True(pause.destroyed);
    }

    [Fact]
    public void A_stacked_dialog_hides_the_one_below_which_comes_back_as_the_same_object()
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        var b = Show(DialogType.Ok, DialogShow.STACK);
        // A stacked-over dialog is deactivated but kept in the collection, which is why the count
        // below is 2.
        Assert.False(a.gameObject.activeSelf);
        Assert.False(a.IsShowing());
        Assert.Equal(2, dialogs.dialogs.Count);

        b.Close();
        LetCloseFinish();

        Assert.Same(a, dialogs.current);
        Assert.True(a.gameObject.activeSelf);
        Assert.True(a.IsShowing());
        Assert.Equal([a], dialogs.dialogs.ToArray());
        Assert.Equal(3, opened); // a, b, and a again from the stack
        // Closed stays at 0 because a is showing again; the event waits for the last dialog.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void A_dialog_over_the_current_one_leaves_it_visible_and_becomes_current()
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        var b = Show(DialogType.Shop, DialogShow.OVER_CURRENT);

        Assert.True(a.gameObject.activeInHierarchy);
        Assert.True(dialogs.IsDialogShowing(DialogType.Shop));
        // Asking by type looks at the current dialog only, so one still visible underneath answers
        // false.
        Assert.False(dialogs.IsDialogShowing(DialogType.Settings));
        Assert.Same(b, dialogs.current);
    }

    [Fact]
    public void Dont_show_if_others_showing_drops_the_new_dialog_and_changes_nothing()
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        // GetDialog has already built the object by the time the option is judged, so a refused
        // dialog must be destroyed or it would stay behind in the scene.
        var b = dialogs.GetDialog(DialogType.Ok)!;
        dialogs.ShowDialog(b, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);

        Assert.True(b.destroyed);
        Assert.Same(a, dialogs.current);
        Assert.Single(dialogs.dialogs);
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// A dialog that closes out of order has to leave the collection as well; otherwise closing the
    /// upper one would try to bring back a destroyed object.
    /// </summary>
    [Theory]
    [InlineData(DialogShow.REPLACE_CURRENT)]
    [InlineData(DialogShow.OVER_CURRENT)]
    public void A_dialog_that_closed_under_another_is_never_shown_again_from_the_stack(DialogShow option)
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        var b = Show(DialogType.Ok, option);
        a.Close(); // replaced dialogs are already closing; one left visible under another is closed here
        LetCloseFinish();
        Assert.True(a.destroyed);
        Assert.Same(b, dialogs.current);

        b.Close();
        LetCloseFinish();

        Assert.Null(dialogs.current);
        Assert.Empty(dialogs.dialogs);
        // Two dialogs closed but the event fired once, since b was still there when a went.
        Assert.Equal(1, closed);
        Assert.False(OverlayShown);
    }

    [Fact]
    public void Replacing_a_dialog_closes_it_with_its_animation_and_the_new_one_takes_its_place()
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        var b = Show(DialogType.Pause, DialogShow.REPLACE_CURRENT);

        // No separate wait is needed: the old dialog's hiding clip ends within the time Show runs
        // for the new one.
        Assert.True(a.destroyed);
        Assert.Same(b, dialogs.current);
        Assert.Equal([b], dialogs.dialogs.ToArray());
        // A replacement goes straight from one dialog to the next, so listeners must not hear that
        // all are closed in between.
        Assert.Equal(0, closed);
    }

    [Fact]
    public void Two_back_keys_during_the_hiding_animation_close_the_dialog_once()
    {
        var a = Show(DialogType.Settings, DialogShow.REPLACE_CURRENT);
        var completeClosed = 0;
        a.onDialogCompleteClosed += () => completeClosed++;

        // The first press takes only two frames, enough to start the hiding but not to finish it,
        // so the next press arrives in the middle of the clip.
        game.host.Input.KeyDown(Key.Escape);
        game.host.Step();
        game.host.Input.KeyUp(Key.Escape);
        game.host.Step();
        game.PressBack(); // still hiding
        LetCloseFinish();

        Assert.True(a.destroyed);
        Assert.Equal(1, completeClosed);
        Assert.Equal(1, closed);
        Assert.False(game.Shows("QuitGameDialog")); // the back key went to the dialog, not to the home screen
    }

    [Fact]
    public void The_back_key_on_the_home_screen_asks_to_quit_only_when_no_dialog_shows()
    {
        game.PressBack();
        game.host.Run(DialogTemplates.SHOW_TIME);
        Assert.True(dialogs.IsDialogShowing(DialogType.QuitGame));
        Assert.Contains("Do you really want to leave the game?", game.Texts);

        game.PressBack(); // closes the quit dialog and does not open another one
        LetCloseFinish();
        // The extra half second gives a wrongly opened second quit dialog time to appear before
        // the check.
        game.host.Run(0.5f);
        Assert.False(dialogs.IsDialogShowing());
        Assert.False(game.Shows("QuitGameDialog"));
    }

    /// <summary>
    /// Either the title or the callback of an answer may be null. The count is still 0 after No, so
    /// the final 1 comes from the second dialog alone.
    /// </summary>
    [Fact]
    public void Yes_no_dialog_fills_the_message_and_runs_only_the_answer_given()
    {
        var yes = 0;
        dialogs.ShowYesNoDialog(null, "Sure?", () => yes++, null, DialogShow.STACK);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.Contains("Sure?", game.Texts);

        game.Click("YesNoDialog/Card/No");
        LetCloseFinish();
        Assert.Equal(0, yes);
        Assert.False(dialogs.IsDialogShowing());

        dialogs.ShowYesNoDialog("Title", "Again?", () => yes++, null, DialogShow.STACK);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        Assert.Contains("Title", game.Texts);
        game.Click("YesNoDialog/Card/Yes");
        LetCloseFinish();
        Assert.Equal(1, yes);
    }

    /// <summary>A bare template: a yes/no dialog with only a message label, and an animator only when asked.</summary>
    private static Func<Transform, Dialog> BareYesNo(bool withAnimator) => parent =>
    {
        var root = new GameObject("BareDialog", parent);
        // Kept inactive while it is put together, so the dialog goes live only when the controller
        // shows it, with its message label in place.
        root.SetActive(false);
        if (withAnimator)
        {
            var animator = root.AddComponent<Animator>();
            // An idle state of zero length and a "show" transition are enough for the dialog to
            // count as showing. No hiding transition is added, so Close has nothing to wait for.
            animator.AddState(Dialog.IDLE_STATE, 0f);
            animator.AddTransition("show", Dialog.IDLE_STATE, Dialog.IDLE_STATE);
        }
        var dialog = root.AddComponent<YesNoDialog>();
        dialog.message = Ui.Text(root.transform, "Message", "", System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 80), 30, Color.black).gameObject;
        return dialog;
    };

    [Fact]
    public void A_template_without_a_title_still_gets_its_message_and_one_without_a_hiding_clip_closes_at_once()
    {
        // Replaces the template for this controller, so ShowYesNoDialog builds the bare dialog. It
        // has no title label, and the title passed in must be skipped without an error.
        dialogs.baseDialogs[DialogType.YesNo] = BareYesNo(withAnimator: true);
        dialogs.ShowYesNoDialog("Ignored title", "Only the message", null, null, DialogShow.REPLACE_CURRENT);
        game.host.Step();
        var dialog = dialogs.current!;
        Assert.Equal("Only the message", dialog.message!.GetComponent<Label>()!.text);
        Assert.True(dialog.IsShowing());

        dialog.Close();
        // Checked with no frame run in between: without a hiding clip, Close destroys the dialog
        // within the call.
        Assert.True(dialog.destroyed);
        Assert.False(dialogs.IsDialogShowing());
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Both IsShowing and Close depend on the animator. Without one the dialog is active on screen
    /// yet reports false, and neither Close nor the back key removes it; Hide still works because
    /// it only deactivates the object.
    /// </summary>
    [Fact]
    public void A_dialog_without_an_animator_shows_but_never_counts_as_showing_and_cannot_close()
    {
        dialogs.baseDialogs[DialogType.YesNo] = BareYesNo(withAnimator: false);
        dialogs.ShowYesNoDialog(null, "Stuck", null, null, DialogShow.REPLACE_CURRENT);
        game.host.Step();
        var dialog = dialogs.current!;
        Assert.True(dialog.gameObject.activeInHierarchy);
        Assert.False(dialog.IsShowing());

        dialog.Close();
        game.PressBack();
        Assert.False(dialog.destroyed);
        dialog.Hide();
        Assert.False(dialog.gameObject.activeSelf);
    }

    [Fact]
    public void Every_dialog_type_has_a_template()
    {
        var templates = DialogTemplates.All();
        // Slots holding null are filtered out first, so an empty template fails just as a missing
        // one does. The keys are sorted because a dictionary promises no order, while GetValues
        // returns the values in order.
        Assert.Equal(Enum.GetValues<DialogType>(), templates.Where(t => t.Value != null).Select(t => t.Key).Order());
    }

    /// <summary>Each type shows its own dialog: the card's name and kind and the title it opens with (the Yes/No and OK dialogs take theirs from the caller).</summary>
    [Theory]
    [InlineData(DialogType.QuitGame, "QuitGameDialog", typeof(QuitGameDialog), "Quit")]
    [InlineData(DialogType.Pause, "PauseDialog", typeof(PauseDialog), "Paused")]
    [InlineData(DialogType.Settings, "SettingsDialog", typeof(Dialog), "Settings")]
    [InlineData(DialogType.YesNo, "YesNoDialog", typeof(YesNoDialog), "")]
    [InlineData(DialogType.Ok, "OkDialog", typeof(OkDialog), "")]
    [InlineData(DialogType.Shop, "ShopDialog", typeof(ShopDialog), "Hint packs")]
    [InlineData(DialogType.InviteFriends, "InviteFriendsDialog", typeof(Dialog), "Invite friends")]
    [InlineData(DialogType.PromoteQuit, "PromoteQuitDialog", typeof(Dialog), "Before you go")]
    [InlineData(DialogType.Complete, "CompleteDialog", typeof(CompleteDialog), "Level complete!")]
    [InlineData(DialogType.DailyGift, "GiftDialog", typeof(GiftDialog), "Daily gift")]
    [InlineData(DialogType.LevelGift, "GiftDialog", typeof(GiftDialog), "Level gift")]
    public void Each_dialog_type_shows_its_own_dialog(DialogType type, string name, Type kind, string title)
    {
        dialogs.ShowDialog(type, DialogShow.REPLACE_CURRENT);
        game.host.Run(DialogTemplates.SHOW_TIME + 0.05f);
        var dialog = dialogs.current!;
        Assert.Equal(name, dialog.gameObject.name);
        // IsType demands the exact class, so a row that names Dialog fails if a subclass is used.
        Assert.IsType(kind, dialog);
        // The two gift types share a name and a class; only the type and the title tell them
        // apart.
        Assert.Equal(type, dialog.dialogType);
        Assert.Equal(title, dialog.title!.GetComponent<Label>()!.text);
        Assert.True(dialogs.IsDialogShowing(type));
    }

    /// <summary>
    /// The first row has an entry whose template is null, the second a key with no entry at all.
    /// Both must end quietly, with no dialog and no opened event.
    /// </summary>
    [Theory]
    [InlineData(DialogType.Pause, true)]
    [InlineData((DialogType)42, false)]
    public void An_empty_or_missing_template_slot_shows_nothing(DialogType type, bool emptySlot)
    {
        if (emptySlot) dialogs.baseDialogs[type] = null;
        dialogs.ShowDialog(type, DialogShow.REPLACE_CURRENT);
        game.host.Step();
        Assert.False(dialogs.IsDialogShowing());
        Assert.Equal(0, opened);
    }

    [Fact]
    public void A_tab_dialog_shows_only_the_chosen_page_and_ignores_choosing_the_open_one()
    {
        var root = new GameObject("Tabs", dialogs.transform);
        var tabs = root.AddComponent<TabDialog>();
        tabs.tabButtons = [new GameObject("B0", root.transform), new GameObject("B1", root.transform), new GameObject("B2", root.transform)];
        tabs.tabContents = [new GameObject("C0", root.transform), new GameObject("C1", root.transform), new GameObject("C2", root.transform)];

        tabs.SetCurrentTab(2);
        Assert.Equal([false, false, true], tabs.tabContents.Select(c => c!.activeSelf));
        Assert.Equal(2, tabs.currentTab);

        // Switched on by hand as a marker: if choosing the open tab rewrote the pages, this one
        // would be switched off again.
        tabs.tabContents[0]!.SetActive(true);
        tabs.SetCurrentTab(2); // already open: nothing is touched
        Assert.Equal([true, false, true], tabs.tabContents.Select(c => c!.activeSelf));

        tabs.SetCurrentTab(1);
        // A real change sets each page afresh, which also clears the marker on page 0.
        Assert.Equal([false, true, false], tabs.tabContents.Select(c => c!.activeSelf));
    }
}
