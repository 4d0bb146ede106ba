namespace OutpostZ.Game;

/// <summary>The menus rebuilt from what is owned, as the progress is read back.</summary>
public sealed partial class Player
{
    partial void ShowOutfits()
    {
        ChangeLook();
        AddOwned(hairCollection, AddHair);
        AddOwned(headCollection, AddHead);
        AddOwned(eyeCollection, AddEye);
        AddOwned(bodyCollection, AddBody);
    }

    partial void ShowWeaponSkins()
    {
        ChangeWeaponSkin();
        for (int k = 0; k < SkinKinds; k++)
        {
            AddOwned(SkinKind(k).Collection, id => AddSkin(k, id));
        }
    }

    /// <summary>Every owned entry by id: a non-zero marker is owned.</summary>
    private static void AddOwned(int[] collection, Action<int> add)
    {
        for (int id = 0; id < collection.Length; id++)
        {
            if (collection[id] != 0)
            {
                add(id);
            }
        }
    }
}
