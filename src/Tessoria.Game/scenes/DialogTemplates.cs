/*
 * Builds each dialog as a tree of nodes under a given parent and returns its dialog component,
 * still inactive. All only pairs the types with their builders, so a dialog is made when its
 * builder is called. A builder gets the root, card, title and animation states from Frame, adds
 * its own controls to the card with the dialog's methods as handlers, and names the button for the
 * first focus through First, which relies on the FocusScope that Frame added. Texts that depend on
 * GameState are read while building, so a dialog built earlier does not follow a later change.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Tweening;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Scenes;

/// <summary>
/// The dialog templates, one builder for each <see cref="DialogType"/>. Every dialog is a
/// cream card that pops in ("show") and shrinks away ("hide"), built inactive so that showing it is what wakes it.
/// </summary>
public static class DialogTemplates
{
    public const float SHOW_TIME = 0.28f;
    public const float HIDE_TIME = 0.2f;

    public static Dictionary<DialogType, Func<Transform, Dialog>?> All() => new()
    {
        [DialogType.QuitGame] = QuitGame,
        [DialogType.Pause] = Pause,
        [DialogType.Settings] = Settings,
        [DialogType.YesNo] = YesNo,
        [DialogType.Ok] = Ok,
        [DialogType.Shop] = Shop,
        [DialogType.InviteFriends] = InviteFriends,
        [DialogType.PromoteQuit] = PromoteQuit,
        [DialogType.Complete] = Complete,
        [DialogType.DailyGift] = p => Gift(p, "Daily gift", "Your gift for today"),
        [DialogType.LevelGift] = p => Gift(p, "Level gift", "A present for reaching this level"),
    };

    public static Dialog QuitGame(Transform parent)
    {
        var (dialog, card) = Frame<QuitGameDialog>(parent, "QuitGameDialog", new Vector2(600, 460), "Quit");
        dialog.message = Message(card, "Do you really want to leave the game?", 40).gameObject;
        // Staying is the safe answer, so Enter on the quit question keeps the game open.
        First(dialog, AnswerButtons(card, dialog, "Stay", "Quit").no);
        return dialog;
    }

    public static Dialog Pause(Transform parent)
    {
        var (dialog, card) = Frame<PauseDialog>(parent, "PauseDialog", new Vector2(600, 700), "Paused");
        dialog.replay = ReplayLevel;
        First(dialog, Ui.Button(card, "Resume", new Vector2(0, 150), new Vector2(420, 104), Theme.secondary, dialog.OnCloseClick, Theme.Pill, "Resume"));
        Ui.Button(card, "Replay", new Vector2(0, 20), new Vector2(420, 104), Theme.primary, dialog.OnReplayClick, Theme.Pill, "Replay");
        // The caption is fixed when the dialog is built, while the scene to load is chosen at the
        // click; both depend on whether GameState.daily holds a date.
        Ui.Button(card, "Levels", new Vector2(0, -110), new Vector2(420, 104), Theme.muted, () =>
        {
            dialog.Close();
            CUtils.LoadScene(GameState.daily != null ? GameSetup.DAILY : GameSetup.LEVEL_SELECT, true);
        }, Theme.Pill, GameState.daily != null ? "Calendar" : "Levels");
        AudioToggles(card, -250);
        return dialog;
    }

    public static Dialog Settings(Transform parent)
    {
        var (dialog, card) = Frame<Dialog>(parent, "SettingsDialog", new Vector2(600, 440), "Settings");
        Message(card, "Sound and music", 40);
        First(dialog, AudioToggles(card, -90));
        CloseButton(card, dialog);
        return dialog;
    }

    /// <summary>
    /// Title and message are built empty, and dialog.message holds the label's object, so that the
    /// question can be filled in later. Yes has the first focus here, unlike in QuitGame.
    /// </summary>
    public static Dialog YesNo(Transform parent)
    {
        var (dialog, card) = Frame<YesNoDialog>(parent, "YesNoDialog", new Vector2(600, 460), "");
        dialog.message = Message(card, "", 40).gameObject;
        First(dialog, AnswerButtons(card, dialog, "No", "Yes").yes);
        return dialog;
    }

    public static Dialog Ok(Transform parent)
    {
        var (dialog, card) = Frame<OkDialog>(parent, "OkDialog", new Vector2(600, 440), "");
        dialog.message = Message(card, "", 40).gameObject;
        First(dialog, Ui.Button(card, "Ok", new Vector2(0, -140), new Vector2(300, 100), Theme.secondary, dialog.OnOkClick, Theme.Pill, "OK"));
        return dialog;
    }

    public static Dialog Shop(Transform parent)
    {
        var (dialog, card) = Frame<ShopDialog>(parent, "ShopDialog", new Vector2(620, 820), "Hint packs");
        var count = ShopDialog.products.Length;
        dialog.numHintTexts = new Label?[count];
        dialog.priceTexts = new Label?[count];
        for (var i = 0; i < count; i++)
        {
            var index = i;
            // Rows of 112 at a pitch of 130 leave 18 between them. The card reaches down to -410
            // and a fifth row would end at -406, so a sixth product needs a taller card or a
            // smaller pitch.
            var y = 170 - i * 130f;
            var row = Ui.Image(card, "Product" + i, new Vector2(0, y), new Vector2(540, 112), Theme.cardEdge, Theme.Card);
            Ui.Icon(row.transform, Theme.Bulb, 64, Theme.gold, new Vector2(-220, 0));
            dialog.numHintTexts[i] = Ui.Text(row.transform, "Hints", "", new Vector2(-60, 0), new Vector2(220, 60), Theme.BODY, Theme.ink, FontStyle.Bold, TextAnchor.MiddleLeft);
            var buy = Ui.Button(row.transform, "Buy", new Vector2(170, 0), new Vector2(180, 80), Theme.primary, () => dialog.OnBuyProduct(index), Theme.Pill, "");
            dialog.priceTexts[i] = buy.GetComponentInChildren<Label>();
        }
        First(dialog, CloseButton(card, dialog));
        return dialog;
    }

    public static Dialog InviteFriends(Transform parent)
    {
        var (dialog, card) = Frame<Dialog>(parent, "InviteFriendsDialog", new Vector2(600, 440), "Invite friends");
        Message(card, "Puzzles are better together.\nInvitations are on their way.", 20);
        First(dialog, CloseButton(card, dialog));
        return dialog;
    }

    public static Dialog PromoteQuit(Transform parent)
    {
        var (dialog, card) = Frame<Dialog>(parent, "PromoteQuitDialog", new Vector2(600, 480), "Before you go");
        Message(card, "More puzzles from the same makers\nare waiting in the store.", 40);
        // No handler is passed, because the behaviour is left to the ButtonMoreGames component.
        // This form of Ui.Button does not return the Button itself, so the one that First needs is
        // fetched from the same object.
        First(dialog, Ui.Button<ButtonMoreGames>(card, "MoreGames", new Vector2(0, -150), new Vector2(360, 100), Theme.primary, Theme.Pill, "More games").GetComponent<Button>());
        CloseButton(card, dialog);
        return dialog;
    }

    public static Dialog Complete(Transform parent)
    {
        // Read once, so that the title, the body and the caption of Next agree on whether this is
        // a daily puzzle.
        var daily = GameState.daily;
        var (dialog, card) = Frame<CompleteDialog>(parent, "CompleteDialog", new Vector2(620, 640), daily != null ? "Puzzle solved!" : "Level complete!");
        dialog.replay = ReplayLevel;
        dialog.next = MainController.LoadNextLevel;
        var badge = Ui.Image(card, "Badge", new Vector2(0, 60), new Vector2(200, 174), Theme.gold, Theme.Hexagon);
        Ui.Icon(badge.transform, Theme.Check, 96, Theme.light);
        // Stored, not run: the dialog is still inactive here, so the sparkles over the badge have
        // to wait until entrance is called.
        dialog.entrance = () => CompletionSparkles.OverDialog(badge.transform);
        if (daily is { } date)
        {
            // A daily puzzle shows its date and the streak it made; Next goes back to the calendar.
            Ui.Text(card, "Level", DailyText.Caption(date), new Vector2(0, -68), new Vector2(500, 50), Theme.BODY, Theme.inkSoft);
            // The streak is asked for as of today, not as of the puzzle's own date, and is worked
            // out once, while the dialog is built.
            Ui.Text(card, "Streak", DailyText.Streak(DailyProgress.Streak(DailyProgress.Today())), new Vector2(0, -122), new Vector2(500, 50), Theme.BODY, Theme.ink, FontStyle.Bold);
        }
        else
        {
            Ui.Text(card, "Level", "Level " + GameState.chosenLevel, new Vector2(0, -90), new Vector2(500, 60), Theme.BODY, Theme.inkSoft);
        }
        Ui.Button(card, "Replay", new Vector2(-140, -210), new Vector2(240, 104), Theme.muted, dialog.OnReplayClick, Theme.Pill, "Replay");
        First(dialog, Ui.Button(card, "Next", new Vector2(140, -210), new Vector2(240, 104), Theme.primary, dialog.OnNextClick, Theme.Pill, daily != null ? "Calendar" : "Next"));
        return dialog;
    }

    /// <summary>
    /// Looks up the controller at the click, not while building, and does nothing when there is
    /// none.
    /// </summary>
    private static void ReplayLevel() => MainController.instance?.Replay();

    /// <summary>
    /// Before and After lie on the same spot of the card and take turns: the dialog starts with the
    /// closed box, and GiftDialog gets references to both halves. OneHint and MultipleHints overlap
    /// in the same way inside After; both are left active here, and the choice between them is left
    /// to GiftDialog.
    /// </summary>
    public static Dialog Gift(Transform parent, string titleText, string subtitle)
    {
        var (dialog, card) = Frame<GiftDialog>(parent, "GiftDialog", new Vector2(600, 680), titleText);
        Message(card, subtitle, 180).fontSize = Theme.SMALL;

        var before = Ui.Node(card, "Before", Vector2.Zero, new Vector2(560, 560));
        var box = Ui.Node(before.transform, "Box", new Vector2(0, 30), new Vector2(220, 220));
        Ui.Icon(box.transform, Theme.Gift, 220, Theme.primary);
        dialog.boxAnimator = BoxAnimator(box);
        // Open is focused first; once the box is open, Collect is the only control left and takes the focus.
        First(dialog, Ui.Button(before.transform, "Open", new Vector2(0, -200), new Vector2(300, 100), Theme.secondary, dialog.OnOkDialog, Theme.Pill, "Open"));

        var after = Ui.Node(card, "After", Vector2.Zero, new Vector2(560, 560));
        after.SetActive(false);
        var one = Ui.Node(after.transform, "OneHint", Vector2.Zero, new Vector2(560, 400));
        Ui.Icon(one.transform, Theme.Bulb, 150, Theme.gold, new Vector2(0, 60));
        Ui.Text(one.transform, "Text", "You got 1 hint", new Vector2(0, -70), new Vector2(520, 60), Theme.BODY, Theme.ink, FontStyle.Bold);
        var many = Ui.Node(after.transform, "MultipleHints", Vector2.Zero, new Vector2(560, 400));
        Ui.Icon(many.transform, Theme.Bulb, 150, Theme.gold, new Vector2(-60, 60));
        dialog.multipleHintNumberText = Ui.Text(many.transform, "Number", "", new Vector2(80, 60), new Vector2(160, 90), Theme.HEADING, Theme.primary, FontStyle.Bold);
        dialog.multipleHintText = Ui.Text(many.transform, "Text", "", new Vector2(0, -70), new Vector2(520, 60), Theme.BODY, Theme.ink, FontStyle.Bold);
        Ui.Button(after.transform, "Collect", new Vector2(0, -200), new Vector2(300, 100), Theme.primary, dialog.OnCloseClick, Theme.Pill, "Collect");

        dialog.before = before;
        dialog.after = after;
        dialog.oneHint = one;
        dialog.multipleHints = many;
        return dialog;
    }

    /// <summary>The card, its title and its animator; the dialog starts inactive and waits for its Show.</summary>
    private static (T dialog, Transform card) Frame<T>(Transform parent, string name, Vector2 size, string titleText) where T : Dialog, new()
    {
        var root = Ui.Node(parent, name, Vector2.Zero, size);
        // Done before any component is added, so that none of them wakes while the dialog's fields
        // are still unset.
        root.SetActive(false);
        root.AddComponent<FocusScope>();
        var group = root.AddComponent<CanvasGroup>();
        var animator = root.AddComponent<Animator>();
        var t = root.transform;
        // With reduced motion a dialog only fades, and quicker: no pop, no shrink.
        var still = AccessSettings.ReducedMotion;
        animator.AddState(Dialog.IDLE_STATE, 0f, _ => { group.alpha = 1f; t.localScale = 1f; });
        // The fade takes only the first half of the time: at k = 0.25 the alpha is 0.5, and from k
        // = 0.5 on it is 1. The scale grows from 0.82 and, as OutBack overshoots, passes 1 for a
        // moment before it settles there.
        animator.AddState("show", AccessSettings.Duration(SHOW_TIME), k => { group.alpha = Math.Min(1f, k * 2f); t.localScale = still ? 1f : 0.82f + 0.18f * Easing.Evaluate(Ease.OutBack, k); }, Dialog.IDLE_STATE);
        // Shrinks to 0.88 while it fades, then moves on to Hidden, which keeps the alpha at 0; a
        // return to the idle state would bring the dialog back into view.
        animator.AddState("hide", AccessSettings.Duration(HIDE_TIME), k => { group.alpha = 1f - k; t.localScale = still ? 1f : 1f - 0.12f * k; }, "Hidden");
        animator.AddState("Hidden", 0f, _ => group.alpha = 0f);
        animator.AddTransition("show", Dialog.IDLE_STATE, "show");
        animator.AddTransition("hide", Dialog.IDLE_STATE, "hide");

        // Added before the card, so that it is drawn beneath it. The shadow is 20 larger on each
        // side and sits 12 lower, so it shows 8 above the card and 32 below.
        Ui.Image(t, "Shadow", new Vector2(0, -12), size + new Vector2(40, 40), Theme.shadow.WithAlpha(0.5f), Theme.SoftShadow);
        var card = Ui.Image(t, "Card", Vector2.Zero, size, Theme.card, Theme.Card);
        // The card takes the pointer, so that a press between its controls does not reach what
        // lies under the dialog.
        card.raycastTarget = true;
        var dialog = root.AddComponent<T>();
        dialog.anim = animator;
        dialog.hidingAnimation = "hide";
        dialog.title = Ui.Text(card.transform, "Title", titleText, new Vector2(0, size.Y / 2 - 70), new Vector2(size.X - 140, 80), Theme.HEADING, Theme.ink, FontStyle.Bold).gameObject;
        return (dialog, card.transform);
    }

    private static Label Message(Transform card, string text, float y) =>
        Ui.Text(card, "Message", text, new Vector2(0, y), new Vector2(520, 140), Theme.BODY, Theme.inkSoft);

    /// <summary>
    /// No is on the left and Yes on the right, 40 apart. The dialog's own methods handle the clicks
    /// whatever the captions say, and the pair is returned so that each caller can choose which
    /// button gets the first focus.
    /// </summary>
    private static (Button no, Button yes) AnswerButtons(Transform card, YesNoDialog dialog, string no, string yes) =>
    (
        Ui.Button(card, "No", new Vector2(-135, -140), new Vector2(230, 100), Theme.muted, dialog.OnNoClick, Theme.Pill, no),
        Ui.Button(card, "Yes", new Vector2(135, -140), new Vector2(230, 100), Theme.primary, dialog.OnYesClick, Theme.Pill, yes)
    );

    private static Button CloseButton(Transform card, Dialog dialog)
    {
        var size = card.size;
        // Measured from the card's corner, so that it fits any size: on a card of 600 by 440 the
        // centre is (250, 170), which leaves 12 to both edges.
        var close = Ui.Button(card, "Close", new Vector2(size.X / 2 - 50, size.Y / 2 - 50), new Vector2(76, 76), Theme.danger, dialog.OnCloseClick, Theme.Circle);
        Ui.Icon(close.transform, Theme.Cross, 36, Theme.light);
        return close;
    }

    /// <summary>The dialog's default button: the keyboard's focus starts on it.</summary>
    private static void First(Dialog dialog, Button? button) => dialog.GetComponent<FocusScope>()!.firstSelected = button;

    /// <summary>The sound and music switches: round buttons whose icon shows the setting. Returns the first.</summary>
    public static Button AudioToggles(Transform parent, float y)
    {
        // The round back is an image of its own, because the button's sprite is the icon, which
        // has an on and an off form. The button is as large as the back, so the whole circle can
        // be pressed.
        var sound = Ui.Image(parent, "SoundBack", new Vector2(-80, y), new Vector2(112, 112), Theme.secondary, Theme.Circle);
        var soundToggle = Ui.Button<ButtonSoundToggle>(sound.transform, "Sound", Vector2.Zero, new Vector2(112, 112), Theme.light, Theme.Speaker);
        soundToggle.on = Theme.Speaker;
        soundToggle.off = Theme.SpeakerOff;
        var music = Ui.Image(parent, "MusicBack", new Vector2(80, y), new Vector2(112, 112), Theme.secondary, Theme.Circle);
        var musicToggle = Ui.Button<ButtonMusicToggle>(music.transform, "Music", Vector2.Zero, new Vector2(112, 112), Theme.light, Theme.Note);
        musicToggle.on = Theme.Note;
        musicToggle.off = Theme.NoteOff;
        return soundToggle.GetComponent<Button>()!;
    }

    /// <summary>The box waits closed, wobbles and swells for a second when opened, then rests open.</summary>
    private static Animator BoxAnimator(GameObject box)
    {
        var animator = box.AddComponent<Animator>();
        var t = box.transform;
        animator.AddState("Closed", 0f, _ => { t.localScale = 1f; });
        animator.AddState("open", GiftDialog.OPEN_DELAY, k =>
        {
            // Four full swings that die out: at k = 1/16 the sine is 1 and the box stands about 13
            // units to the right; at k = 1 the offset is 0, so it ends in the middle.
            var wobble = MathF.Sin(k * MathF.PI * 8f) * (1f - k);
            // The 30 repeats the height at which Gift places the box; if only one of them changes,
            // the box jumps when it opens.
            t.localPosition = new Vector3(wobble * 14f, 30, 0);
            t.localScale = 1f + 0.25f * k;
        }, "Opened");
        // The scale that the open state reaches at k = 1, so the box does not jump as it comes to
        // rest.
        animator.AddState("Opened", 0f, _ => t.localScale = 1.25f);
        animator.AddTransition("open", "Closed", "open");
        return animator;
    }
}
