using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Player
{
    /// <summary>Burn frames are refreshed only once they have run down to here, so standing in
    /// fire hits once every 30 frames.</summary>
    private const int BurnRefreshAt = 121;
    private const int BurnFrames = 150;

    private static readonly Vector3 searchButtonOffset = new(0f, 0.5f, -5f);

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

        PlaceSearchButton(target);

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

    /// <summary>Keeps the search button over the target on the interface layer.</summary>
    private void PlaceSearchButton(SceneObject target)
    {
        var ui = controller?.UICamera;
        if (PC == null || ui == null || searchButtonPosition == null)
        {
            return;
        }

        var screen = PC.WorldToScreen(target.Transform.Position + searchButtonOffset);
        var point = ui.ScreenToWorld(screen);
        searchButtonPosition.Position = new Vector3(point.X, point.Y, searchButtonPosition.Position.Z);
    }
}
