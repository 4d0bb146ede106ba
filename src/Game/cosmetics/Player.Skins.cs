using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Weapon skins: the eight kinds' collections, their entries in the weapon-skin menu and
/// the skins in use, painted on the base weapon and on the pickup templates of each kind.</summary>
public sealed partial class Player
{
    public const int PistolKind = 0;
    public const int SmgKind = 1;
    public const int UziKind = 2;
    public const int AkKind = 3;
    public const int M16Kind = 4;
    public const int ShotgunKind = 5;
    public const int GrenadeKind = 6;
    public const int MolotovKind = 7;
    public const int SkinKinds = 8;

    /// <summary>Three columns by four rows a page.</summary>
    public const int SkinPageSize = 12;

    private const int SkinCount = 3;

    /// <summary>An entry shows the first sprites of its icon set, one per child.</summary>
    private const int SkinEntryIcons = 4;

    /// <summary>Kind k in the order of the menu and of <see cref="currentWeapon"/>.</summary>
    public (string Entry, int[] Collection, Images[] World, Images[] Icons, DropItem?[] Templates) SkinKind(int k) => k switch
    {
        PistolKind => (SceneNames.PistolItem, pistolCollection, pistolImages, pistolUIImages, pistols),
        SmgKind => (SceneNames.SmgItem, smgCollection, smgImages, smgUIImages, smgs),
        UziKind => (SceneNames.UziItem, uziCollection, uziImages, uziUIImages, uzis),
        AkKind => (SceneNames.AkItem, akCollection, akImages, akUIImages, aks),
        M16Kind => (SceneNames.M16Item, m16Collection, m16Images, m16UIImages, m16s),
        ShotgunKind => (SceneNames.ShotgunItem, shotgunCollection, shotgunImages, shotgunUIImages, shotguns),
        GrenadeKind => (SceneNames.GrenadeItem, grenadeCollection, grenadeImages, grenadeUIImages, grenades),
        MolotovKind => (SceneNames.MolotovItem, molotovCollection, molotovImages, molotovUIImages, molotovs),
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "no such weapon kind"),
    };

    public void AddPistol(int id) => AddSkin(PistolKind, id);

    public void AddSmg(int id) => AddSkin(SmgKind, id);

    public void AddUzi(int id) => AddSkin(UziKind, id);

    public void AddAk(int id) => AddSkin(AkKind, id);

    public void AddM16(int id) => AddSkin(M16Kind, id);

    public void AddShotgun(int id) => AddSkin(ShotgunKind, id);

    public void AddGrenade(int id) => AddSkin(GrenadeKind, id);

    public void AddMolotov(int id) => AddSkin(MolotovKind, id);

    public void ChangePistol(int index, SceneObject? currentObject) => ChangeSkin(PistolKind, index, currentObject);

    public void ChangeSmg(int index, SceneObject? currentObject) => ChangeSkin(SmgKind, index, currentObject);

    public void ChangeUzi(int index, SceneObject? currentObject) => ChangeSkin(UziKind, index, currentObject);

    public void ChangeAk(int index, SceneObject? currentObject) => ChangeSkin(AkKind, index, currentObject);

    public void ChangeM16(int index, SceneObject? currentObject) => ChangeSkin(M16Kind, index, currentObject);

    public void ChangeShotgun(int index, SceneObject? currentObject) => ChangeSkin(ShotgunKind, index, currentObject);

    public void ChangeGrenade(int index, SceneObject? currentObject) => ChangeSkin(GrenadeKind, index, currentObject);

    public void ChangeMolotov(int index, SceneObject? currentObject) => ChangeSkin(MolotovKind, index, currentObject);

    /// <summary>Cell n of the skin grid, counted along the rows of a page, then page after page.</summary>
    public static Vector2 SkinCell(int n) =>
        new(((n % 3) * 2.25f) + ((n / 12) * 11f) - 2.25f, 1.25f - (n / 3 % 4));

    private void AddSkin(int k, int id)
    {
        var kind = SkinKind(k);
        var entry = PlaceEntry(weaponItem, controller?.weaponSkinMenu, SkinCell(weaponCount), kind.Entry, id);
        if (entry != null)
        {
            var icons = id >= 0 && id < kind.Icons.Length ? kind.Icons[id].images : Array.Empty<Sprite>();
            for (int j = 0; j < SkinEntryIcons && j < entry.Transform.ChildCount; j++)
            {
                var renderer = entry.Transform.GetChild(j).Object.GetComponent<SpriteRenderer>();
                if (renderer != null)
                {
                    renderer.sprite = j < icons.Length ? icons[j] : null;
                }
            }

            if (id == GetCW(k))
            {
                MarkSkinInUse(k, entry);
            }
        }

        weaponCount++;
        AddCC(SkinCount, 1);
        Achievements.Of(World).Reach(Ladders.Skins, GetCC(SkinCount));
    }

    /// <summary>Nothing checks that the skin is owned or new: its entry being there says so.</summary>
    private void ChangeSkin(int k, int index, SceneObject? currentObject)
    {
        SetCW(k, index);
        if (currentObject != null)
        {
            MarkSkinInUse(k, currentObject);
        }

        ChangeWeaponSkin();
        ingameManager?.equipSound?.Play();
        Save();
    }

    /// <summary>Kind k's mark is child k + 1 of the menu; it sits just below the entry in use.</summary>
    private void MarkSkinInUse(int k, SceneObject entry)
    {
        var menu = controller?.weaponSkinMenu;
        if (menu != null && k + 1 < menu.Transform.ChildCount)
        {
            menu.Transform.GetChild(k + 1).Position = entry.Transform.Position + okOffsetVector;
        }
    }

    /// <summary>Paints the skins in use on the base weapon and on every pickup template, so each
    /// pickup cloned from now on wears them; the base weapon goes back into the hand. The
    /// pistol templates' first entry is the base pistol's own pickup and keeps its sprites.</summary>
    public void ChangeWeaponSkin()
    {
        var pistol = SkinKind(PistolKind);
        var (pistolWorld, pistolIcons) = SkinSets(pistol.World, pistol.Icons, GetCW(PistolKind));
        if (pistolWorld.Length > 0)
        {
            baseWeapon.image = pistolWorld[0];
        }

        if (pistolIcons.Length > 0)
        {
            baseWeapon.uiUIImage = pistolIcons[0];
        }

        Paint(pistol.Templates, 1, pistolWorld, pistolIcons, i => i);
        EquipBaseWeapon();

        for (int k = SmgKind; k < SkinKinds; k++)
        {
            var kind = SkinKind(k);
            var (world, icons) = SkinSets(kind.World, kind.Icons, GetCW(k));

            // A throwable's set draws a pair of its models with one world sprite.
            Func<int, int> worldSprite = k is GrenadeKind or MolotovKind ? i => i / 2 : i => i;
            Paint(kind.Templates, 0, world, icons, worldSprite);
        }
    }

    private static (Sprite[] World, Sprite[] Icons) SkinSets(Images[] world, Images[] icons, int skin) =>
        (skin >= 0 && skin < world.Length ? world[skin].images : Array.Empty<Sprite>(),
         skin >= 0 && skin < icons.Length ? icons[skin].images : Array.Empty<Sprite>());

    /// <summary>A pickup draws its template's sprite, its record the item's, so both change. A
    /// model the set has no sprite for keeps the one it has.</summary>
    private static void Paint(DropItem?[] templates, int first, Sprite[] world, Sprite[] icons, Func<int, int> worldSprite)
    {
        for (int i = first; i < templates.Length; i++)
        {
            var template = templates[i];
            if (template == null)
            {
                continue;
            }

            int w = worldSprite(i);
            if (w < world.Length)
            {
                template.item.image = world[w];
                var renderer = template.Object.GetComponent<SpriteRenderer>();
                if (renderer != null)
                {
                    renderer.sprite = world[w];
                }
            }

            if (i < icons.Length)
            {
                template.item.uiUIImage = icons[i];
            }
        }
    }
}
