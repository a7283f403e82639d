using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game.Frontend;

/// <summary>The purchase panel's question, naming the price the garage put up when the panel opened.</summary>
public sealed class BuyPriceLabel : Behaviour
{
    public TextLabel? label;

    protected override void OnEnable()
    {
        if (label is not null)
            label.Text = $"Buy this car for {Menu.cashavail.ToString(CultureInfo.InvariantCulture)}$?";
    }
}
