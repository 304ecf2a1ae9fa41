namespace Tessoria.Game.UI.Flow;

/// <summary>Opens the developer's page of the store.</summary>
public sealed class ButtonMoreGames : MyButton
{
    public const string DEVELOPER_ID = "Quillmar";

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        CUtils.OpenStorePage("store/apps/developer", DEVELOPER_ID);
    }
}
