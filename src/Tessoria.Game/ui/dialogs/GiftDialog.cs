/*
 * Runs a one-way sequence from a press to a credited reward. OnOkDialog starts the box animation
 * and schedules OpenBox, which swaps the before and after views, draws the number of hints and
 * adds it to GameState.hint. The isOpeningBox flag links the two steps and is not cleared here, so
 * later presses do nothing.
 */
using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.Progress;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>A gift box: the first press opens it, and a second later it shows the hints drawn and credits them.</summary>
public sealed class GiftDialog : Dialog
{
    public const float OPEN_DELAY = 1f;

    public GameObject? before;
    public GameObject? after;
    public GameObject? oneHint;
    public GameObject? multipleHints;
    public Label? multipleHintText;
    public Label? multipleHintNumberText;
    public Animator? boxAnimator;
    public int minHint = 1;
    public int maxHint = 2;
    public bool isOpeningBox;

    /// <summary>The hints drawn when the box opened; 0 before.</summary>
    public int reward { get; private set; }

    public void OnOkDialog()
    {
        if (isOpeningBox) return;
        isOpeningBox = true;
        boxAnimator?.SetTrigger("open");
        Timer.Schedule(this, OPEN_DELAY, OpenBox);
    }

    private void OpenBox()
    {
        before?.SetActive(false);
        after?.SetActive(true);
        var n = GameRandom.Range(minHint, maxHint + 1);
        reward = n;
        // Picks the view by count: 1 shows oneHint with no text written, while 2 shows
        // multipleHints with "2 x" in the number label.
        if (n < 2)
        {
            oneHint?.SetActive(true);
            multipleHints?.SetActive(false);
        }
        else
        {
            multipleHints?.SetActive(true);
            oneHint?.SetActive(false);
            if (multipleHintText != null) multipleHintText.text = "Congratulations! You got " + n + " hints";
            if (multipleHintNumberText != null) multipleHintNumberText.text = n + " x";
        }
        // The balance changes only here, after the delay, by the same n that was displayed.
        GameState.hint.ChangeValue(n);
    }
}
