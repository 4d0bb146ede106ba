using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The row of dye entries: each "DyeItem" child shows the colour its <see cref="Index"/>
/// sells, straight from the survivor's colours, so a colour is authored once.</summary>
public sealed class DyeSwatches : Component
{
    public override void Start()
    {
        var player = World.Registered<IngameManager>()?.player;
        if (player == null)
        {
            return;
        }

        foreach (var child in Transform.Children)
        {
            var index = child.Object.GetComponent<Index>();
            var swatch = child.Object.GetComponent<SpriteRenderer>();
            if (index != null && swatch != null && index.index >= 0 && index.index < player.hairColors.Length)
            {
                swatch.color = player.hairColors[index.index];
            }
        }
    }
}
