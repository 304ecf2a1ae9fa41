/*
 * Writes the balance once at start, then rewrites it whenever CurrencyController raises
 * onBalanceChanged, until the object is destroyed.
 */
using System.Globalization;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Progress;

/// <summary>Shows the coin balance on the label of its own object and keeps it current.</summary>
public sealed class CurrencyBallance : Behaviour
{
    private Label? label;

    protected override void Start()
    {
        label = GetComponent<Label>();
        if (label == null)
        {
            Log.Error("CurrencyBallance on " + name + " has no label to write the balance on");
            return;
        }
        Refresh();
        CurrencyController.onBalanceChanged += Refresh;
    }

    /// <summary>
    /// The static event would otherwise keep this object referenced and call it after its
    /// destruction; removing a handler that Start never added does nothing.
    /// </summary>
    protected override void OnDestroy() => CurrencyController.onBalanceChanged -= Refresh;

    private void Refresh()
    {
        if (label.IsAlive()) label!.text = CurrencyController.GetBalance().ToString(CultureInfo.InvariantCulture);
    }
}
