using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Player
{
    /// <summary>Burn frames are refreshed only once they have run down to here, so standing in
    /// fire hits once every 30 frames.</summary>
    private const int BurnRefreshAt = 121;
    private const int BurnFrames = 150;

    /// <summary>Screen pixels left between a station's top and the search button above it.</summary>
    private const float StationButtonGap = 4f;

    public override void OnTriggerStay(Collider other)
    {
        if (other.Object.Name == SceneNames.MolotovEffect && GetBuff(0) <= BurnRefreshAt)
        {
            SetBuff(0, BurnFrames);
        }
        else if (other.Object.Name == SceneNames.Item)
        {
            LootItem(other.Object);
        }
    }

    public override void OnCollisionStay(Collider other)
    {
        if (other.Object.Name != SceneNames.Object)
        {
            return;
        }

        // The first object touched stays the target until contact with it ends.
        if (!World.Exists(currentLootObject))
        {
            currentLootObject = other.Object;
        }

        var target = currentLootObject!;
        var o = target.GetComponent<ObjectBase>();
        if (o == null || (!o.searchable && o.Station == 0))
        {
            return;
        }

        PlaceSearchButton(target, o.Station != 0);

        var button = controller?.searchButton;
        if (button == null || button.ActiveSelf)
        {
            return;
        }

        button.SetActive(true);
        int icon = o.Station;
        if (searchButtonImage != null && icon < searchButtonImages.Length)
        {
            searchButtonImage.sprite = searchButtonImages[icon];
        }
    }

    public override void OnCollisionExit(Collider other)
    {
        if (other.Object.Name == SceneNames.Object && other.Object == currentLootObject)
        {
            currentLootObject = null;
            controller?.searchButton?.SetActive(false);
        }
    }

    /// <summary>Keeps the search button on the interface layer over what is touched. On a
    /// container it sits on the container's picture, so that with another object just above
    /// it is plain which one is meant; a station's picture says what the station does, so the
    /// button stands just clear of its top instead.</summary>
    private void PlaceSearchButton(SceneObject target, bool station)
    {
        var ui = controller?.UICamera;
        var button = controller?.searchButton?.Transform;
        if (PC == null || ui == null || searchButtonPosition == null)
        {
            return;
        }

        var (centre, top) = PictureOf(target);
        Vector2 screen;
        if (station)
        {
            // Above the top, but never up under the read-outs, which win over the station's top.
            screen = PC.WorldToScreen(new Vector3(centre.X, top, 0f));
            float radius = ButtonRadius(button, ui);
            float hud = (playerCamera?.hudTop ?? 0f) * PC.PixelsPerUnit;
            screen.Y = MathF.Max(screen.Y - radius - StationButtonGap, hud + radius);
        }
        else
        {
            screen = PC.WorldToScreen(new Vector3(centre.X, centre.Y, 0f));
        }

        // The holder is what moves; the button sits wherever its layout put it within it.
        var point = ui.ScreenToWorld(screen);
        var inHolder = button == null ? Vector3.Zero : button.Position - searchButtonPosition.Position;
        var z = searchButtonPosition.Position.Z;
        searchButtonPosition.Position = new Vector3(point.X - inHolder.X, point.Y - inHolder.Y, z);
    }

    /// <summary>The middle of an object's picture and the height of its top edge, in the world;
    /// an object drawn by nothing is taken as a point.</summary>
    private static (Vector2 Centre, float Top) PictureOf(SceneObject target)
    {
        var t = target.Transform;
        var at = t.Position;
        var sprite = target.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite == null)
        {
            return (new Vector2(at.X, at.Y), at.Y);
        }

        var scale = t.LossyScale;
        float unit = 1f / sprite.PixelsPerUnit;
        float side = ((sprite.Width / 2f) - sprite.Pivot.X) * unit * scale.X;
        float top = at.Y + (sprite.Pivot.Y * unit * scale.Y);
        float middle = top - (sprite.Height / 2f * unit * scale.Y);
        return (new Vector2(at.X + (t.Mirror ? -side : side), middle), top);
    }

    /// <summary>Half the button's height in screen pixels.</summary>
    private static float ButtonRadius(Transform? button, Camera ui)
    {
        var sprite = button?.Object.GetComponent<SpriteRenderer>()?.sprite;
        return sprite == null ? 0f : sprite.Size.Y / 2f * button!.LossyScale.Y * ui.PixelsPerUnit;
    }
}
