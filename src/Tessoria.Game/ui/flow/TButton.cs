using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// A two-state button: each press clicks, flips <see cref="isOn"/> and shows the matching sprite on the
/// button's image (the image on its own object).
/// </summary>
public class TButton : MyButton
{
    public bool isOn;
    public Sprite? on;
    public Sprite? off;

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        isOn = !isOn;
        UpdateSprite();
    }

    protected void UpdateSprite()
    {
        if (GetComponent<Image>() is { } image) image.sprite = isOn ? on : off;
    }
}
