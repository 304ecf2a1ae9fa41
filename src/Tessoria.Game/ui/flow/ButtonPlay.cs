namespace Tessoria.Game.UI.Flow;

/// <summary>The home screen's play button: on to the world selection.</summary>
public sealed class ButtonPlay : MyButton
{
    public int gotoIndex = 1;
    public bool useScreenFader;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.LoadScene(gotoIndex, useScreenFader);
    }
}
