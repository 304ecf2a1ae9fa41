namespace Tessoria.Game.UI.Flow;

/// <summary>Sends the player to the store page to rate the game.</summary>
public sealed class ButtonRate : MyButton
{
    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.RateGame();
    }
}
