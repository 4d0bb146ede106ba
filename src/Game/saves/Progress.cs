using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// The survivor's lasting progress as one record: what the outfit file and the weapon file hold,
/// side by side. It is the only place that knows what fresh progress is and how long each
/// collection is, so the survivor's set-up, the cloud reset, both readers and the roulette all
/// agree on them.
/// </summary>
public sealed class Progress
{
    /// <summary>Entries of each outfit collection: hair styles, head gear, eye items, clothes sets.</summary>
    public const int OutfitCatalogue = 100;

    /// <summary>Entries of each weapon kind's skin collection.</summary>
    public const int SkinCatalogue = 10;

    /// <summary>Every survivor owns these from the start, so no prize is ever one of them.</summary>
    public const int StartingHairStyle = 2;
    public const int StartingClothesSet = 0;
    public const int StartingSkin = 0;

    /// <summary>The worn outfit of fresh progress, plain: hair colour 9, hair style 2, no head
    /// gear, no eye item, clothes set 0.</summary>
    public static readonly IReadOnlyList<int> StartingOutfit = new[] { 9, StartingHairStyle, -1, -1, StartingClothesSet };

    /// <summary>One skin in use per weapon kind, skin 0 of each at the start.</summary>
    public const int SkinKinds = 8;

    public Progress(ImportantData outfit, WeaponData weapons)
    {
        Outfit = outfit;
        Weapons = weapons;
    }

    public ImportantData Outfit { get; }

    public WeaponData Weapons { get; }

    /// <summary>Money 0, the starting outfit worn and owned, skin 0 of every kind owned and in use;
    /// each owned piece marked with a fresh random number.</summary>
    public static Progress Fresh(IRandom random)
    {
        var outfit = new ImportantData(
            Masked.Of(0).Raw, new int[OutfitCatalogue], new int[OutfitCatalogue], new int[OutfitCatalogue],
            StartingOutfit.Select(v => Masked.Of(v).Raw).ToArray(), new int[OutfitCatalogue]);
        outfit.hairCollection[StartingHairStyle] = Marker(random);
        outfit.bodyCollection[StartingClothesSet] = Marker(random);

        var w = new WeaponData(
            new int[SkinCatalogue], new int[SkinCatalogue], new int[SkinCatalogue], new int[SkinCatalogue],
            new int[SkinCatalogue], new int[SkinCatalogue], new int[SkinCatalogue], new int[SkinCatalogue],
            Enumerable.Repeat(Masked.Of(StartingSkin).Raw, SkinKinds).ToArray());
        foreach (var skins in new[] { w.pistolCollection, w.smgCollection, w.akCollection, w.m16Collection, w.uziCollection, w.shotgunCollection, w.grenadeCollection, w.molotovCollection })
        {
            skins[StartingSkin] = Marker(random);
        }

        return new Progress(outfit, w);
    }

    /// <summary>The survivor's progress as held, its own arrays in place (not copies); the money
    /// and the worn lists in their masked form.</summary>
    public static Progress Of(Player p) => new(
        new ImportantData(p.money.Raw, p.headCollection, p.hairCollection, p.eyeCollection, Array.ConvertAll(p.currentEquip, m => m.Raw), p.bodyCollection),
        new WeaponData(
            p.pistolCollection, p.smgCollection, p.akCollection, p.m16Collection, p.uziCollection,
            p.shotgunCollection, p.grenadeCollection, p.molotovCollection, Array.ConvertAll(p.currentWeapon, m => m.Raw)));

    /// <summary>Gives the survivor this progress: its arrays become the record's own. The money
    /// label is left to the caller, which knows whether it should roll up.</summary>
    public void ApplyTo(Player p)
    {
        p.money = Masked.FromRaw(Outfit.money);
        p.headCollection = Outfit.headCollection;
        p.hairCollection = Outfit.hairCollection;
        p.eyeCollection = Outfit.eyeCollection;
        p.currentEquip = Array.ConvertAll(Outfit.currentEquip, Masked.FromRaw);
        p.bodyCollection = Outfit.bodyCollection;
        p.pistolCollection = Weapons.pistolCollection;
        p.smgCollection = Weapons.smgCollection;
        p.akCollection = Weapons.akCollection;
        p.m16Collection = Weapons.m16Collection;
        p.uziCollection = Weapons.uziCollection;
        p.shotgunCollection = Weapons.shotgunCollection;
        p.grenadeCollection = Weapons.grenadeCollection;
        p.molotovCollection = Weapons.molotovCollection;
        p.currentWeapon = Array.ConvertAll(Weapons.currentWeapon, Masked.FromRaw);
    }

    /// <summary>
    /// Brings a record read from anywhere (a save written by another version, the cloud slot) to
    /// the catalogue's lengths, so nothing downstream ever indexes past a collection: entries a
    /// collection lacks are not owned, entries past the catalogue are dropped (and gone from the
    /// next save), and a worn slot the record lacks wears the starting piece.
    /// </summary>
    public Progress FitToCatalogue()
    {
        var o = Outfit;
        Fit(ref o.headCollection, OutfitCatalogue);
        Fit(ref o.hairCollection, OutfitCatalogue);
        Fit(ref o.eyeCollection, OutfitCatalogue);
        Fit(ref o.bodyCollection, OutfitCatalogue);
        FitWorn(ref o.currentEquip, StartingOutfit);

        var w = Weapons;
        Fit(ref w.pistolCollection, SkinCatalogue);
        Fit(ref w.smgCollection, SkinCatalogue);
        Fit(ref w.akCollection, SkinCatalogue);
        Fit(ref w.m16Collection, SkinCatalogue);
        Fit(ref w.uziCollection, SkinCatalogue);
        Fit(ref w.shotgunCollection, SkinCatalogue);
        Fit(ref w.grenadeCollection, SkinCatalogue);
        Fit(ref w.molotovCollection, SkinCatalogue);
        FitWorn(ref w.currentWeapon, Enumerable.Repeat(StartingSkin, SkinKinds).ToArray());
        return this;
    }

    private static void Fit(ref int[] collection, int length)
    {
        if (collection.Length != length)
        {
            Array.Resize(ref collection, length);
        }
    }

    private static void FitWorn(ref int[] worn, IReadOnlyList<int> starting)
    {
        int had = worn.Length;
        Fit(ref worn, starting.Count);
        for (int i = had; i < worn.Length; i++)
        {
            worn[i] = Masked.Of(starting[i]).Raw;
        }
    }

    /// <summary>What an owned entry holds: any number but 0, which is "not owned".</summary>
    public static int Marker(IRandom random) => random.Range(1, 10000);
}
