using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>The hint packs on offer. Buying is not part of this game: a purchase only logs.</summary>
public sealed class ShopDialog : Dialog
{
    /// <summary>Hint count and price of each pack, in display order.</summary>
    public static readonly (int hints, decimal price)[] products = [(5, 0.99m), (15, 1.99m), (40, 3.99m), (100, 7.99m)];

    public Label?[] numHintTexts = [];
    public Label?[] priceTexts = [];

    protected override void Start()
    {
        base.Start();
        for (var i = 0; i < numHintTexts.Length && i < products.Length; i++)
            if (numHintTexts[i] != null) numHintTexts[i]!.text = products[i].hints + " hints";
        for (var i = 0; i < priceTexts.Length && i < products.Length; i++)
            if (priceTexts[i] != null) priceTexts[i]!.text = products[i].price.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
    }

    public void OnBuyProduct(int index) => Log.Error("purchases are not available: product " + index + " not bought");
}
