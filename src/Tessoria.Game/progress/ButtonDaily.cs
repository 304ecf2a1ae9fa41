using Tessoria.Engine.Rendering;
using Tessoria.Game.Puzzle;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Progress;

/// <summary>The home screen's daily puzzle button: today's date and the streak, on to the calendar.</summary>
public sealed class ButtonDaily : MyButton
{
    public Label? label;

    protected override void Start()
    {
        base.Start();
        var today = DailyProgress.Today();
        if (label != null) label.text = DailyText.Button(today, DailyProgress.Streak(today));
        // Today's puzzle is made while the player is on the home screen.
        DailyPuzzles.Request(today);
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.LoadScene(GameSetup.DAILY, true);
    }
}
