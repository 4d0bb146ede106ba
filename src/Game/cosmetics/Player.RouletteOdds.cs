using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The roulette dialog's odds, written from the table the spin draws from so the
/// two can never tell different stories.</summary>
public sealed class RouletteOdds : Component
{
    public override void Start()
    {
        var label = Object.GetComponent<TextLabel>();
        if (label != null)
        {
            label.text = RouletteTable.OddsText();
        }
    }
}
