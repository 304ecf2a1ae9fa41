using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Game.Progress;

namespace Tessoria.Game.Puzzle;

/// <summary>Shows the hint credits on its label and follows every change of them.</summary>
public sealed class HintText : Behaviour
{
    private Label? label;

    protected override void Awake()
    {
        label = GetComponent<Label>();
        GameState.hint.onValueChanged += Show;
        Show();
    }

    protected override void OnDestroy() => GameState.hint.onValueChanged -= Show;

    private void Show()
    {
        if (label.IsAlive()) label!.text = GameState.hint.GetValue().ToString(CultureInfo.InvariantCulture);
    }
}
