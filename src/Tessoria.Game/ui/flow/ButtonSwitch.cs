using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// A switch of the settings panel that stores one yes-or-no preference: each press turns it over, and its
/// caption says what it is and whether it is on ("Shape marks: on").
/// </summary>
public sealed class ButtonSwitch : MyButton
{
    /// <summary>What the switch is, before ": on" or ": off".</summary>
    public string title = "";

    public Func<bool> read = () => false;
    public Action<bool> write = _ => { };

    public Label? caption;

    public bool isOn => read();

    protected override void Start()
    {
        base.Start();
        Show();
    }

    public override void OnButtonClick()
    {
        base.OnButtonClick();
        write(!read());
        Show();
    }

    private void Show()
    {
        if (caption.IsAlive()) caption!.text = title + ": " + (read() ? "on" : "off");
    }
}
