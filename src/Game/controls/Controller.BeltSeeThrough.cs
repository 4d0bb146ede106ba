using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The toolbelt stands over the bottom of the view, and the camera stops at an area's
/// edge, so a survivor walked down to the bottom wall goes behind the belt (behind all three
/// rows when it is opened wide). While any part of him is behind it the belt turns see-through,
/// and it comes back once he is clear. Only the belt's paint changes: it still takes presses.</summary>
public sealed partial class Controller
{
    private const float BeltSeeThroughAlpha = 0.4f;

    /// <summary>How fast the belt fades either way: fully over about a sixth of a second.</summary>
    private const float BeltFadeRate = 6f;

    private (Component Paint, Color Base, Color Written)[]? beltPaint;
    private float beltAlpha = 1f;
    private SceneObject? beltPlate;

    private void BeltSeeThrough()
    {
        var belt = toolbeltAnimator;
        if (belt == null || UICamera == null)
        {
            return;
        }

        float target = SurvivorBehindBelt(belt.Transform) ? BeltSeeThroughAlpha : 1f;
        if (beltAlpha == target)
        {
            return;
        }

        float step = BeltFadeRate * World.DeltaTime * (1f - BeltSeeThroughAlpha);
        beltAlpha = target < beltAlpha ? MathF.Max(target, beltAlpha - step) : MathF.Min(target, beltAlpha + step);
        PaintBelt(belt.Object);
    }

    /// <summary>Whether the survivor's figure, as drawn, meets the belt's plate, as drawn.</summary>
    private bool SurvivorBehindBelt(Transform belt)
    {
        worldCamera ??= FindWorldCamera();
        beltPlate ??= belt.Find("Plate")?.Object;
        if (worldCamera == null || beltPlate == null || player?.playerImage == null || !player.Object.ActiveInHierarchy)
        {
            return false;
        }

        var figure = ScreenBox.OfTree(worldCamera, player.playerImage.Object, r => r.sortingLayer == SortingLayers.Figures);
        return ScreenBox.OfTree(UICamera!, beltPlate).Overlaps(figure);
    }

    /// <summary>Every picture and label of the belt at its own alpha times the fade. A colour
    /// someone else set since the last fade step becomes that picture's own.</summary>
    private void PaintBelt(SceneObject belt)
    {
        beltPaint ??= CollectBeltPaint(belt);
        for (int i = 0; i < beltPaint.Length; i++)
        {
            var (paint, own, written) = beltPaint[i];
            var now = ColourOf(paint);
            if (now != written)
            {
                own = now;
            }

            var faded = own.WithAlpha(own.Alpha * beltAlpha);
            SetColour(paint, faded);
            beltPaint[i] = (paint, own, faded);
        }
    }

    private static (Component, Color, Color)[] CollectBeltPaint(SceneObject belt)
    {
        var found = new List<(Component, Color, Color)>();
        Collect(belt.Transform);
        return found.ToArray();

        void Collect(Transform t)
        {
            foreach (var c in t.Object.Components)
            {
                if (c is SpriteRenderer or TextLabel)
                {
                    var colour = ColourOf(c);
                    found.Add((c, colour, colour));
                }
            }

            for (int i = 0; i < t.ChildCount; i++)
            {
                Collect(t.GetChild(i));
            }
        }
    }

    private static Color ColourOf(Component paint) => paint switch
    {
        SpriteRenderer s => s.color,
        TextLabel l => l.color,
        _ => Color.White,
    };

    private static void SetColour(Component paint, Color colour)
    {
        switch (paint)
        {
            case SpriteRenderer s: s.color = colour; break;
            case TextLabel l: l.color = colour; break;
        }
    }
}
