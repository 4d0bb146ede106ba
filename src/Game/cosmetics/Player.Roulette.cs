using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The roulette: a paid spin flicks random prize pictures, then lands on one prize. A
/// prize already owned is paid back in part.</summary>
public sealed partial class Player
{
    public const int SpinCost = 10000;
    public const int Consolation = 3000;
    public const int SpinSteps = 25;

    /// <summary>Spins paid for whose prize is not yet given; a save made meanwhile stores the
    /// money as it was before them.</summary>
    private int spinsRunning;

    /// <summary>No guard against paying again before a spin ends: each pays and spins.</summary>
    public void RouletteFunction()
    {
        if (GetMoney() < SpinCost)
        {
            ingameManager?.failSound?.Play();
            Notices.Say(this, Notices.NotEnoughMoney);
            return;
        }

        controller?.rouletteMenu?.SetActive(true);
        rouletteEnd = false;
        AddMoney(-SpinCost);
        spinsRunning++;
        SpendingPopup(SpinCost.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ingameManager?.buySound?.Play();
        StartRoutine(StartRoulette());
    }

    /// <summary>Runs after <see cref="RouletteFunction"/> has taken the cost, and always ends
    /// with a prize or the consolation: every id it draws is inside both the pictures and the
    /// collection of its kind.</summary>
    public IEnumerator<Wait> StartRoulette()
    {
        for (int step = 0; step < SpinSteps; step++)
        {
            ShowRoulettePicture(TeaserPicture(RouletteTable.PrizeOf(RouletteDraw())));
            ingameManager?.lootSound?.Play();
            yield return oneHundredMilliSec;
        }

        var prize = RouletteTable.PrizeOf(RouletteDraw());
        int id = PrizeId(prize);
        ShowRoulettePicture(id >= 0 ? PrizePicture(prize, id) : null);
        var (collection, award) = PrizeSlot(prize);
        if (id < 0 || collection[id] != 0)
        {
            AddMoney(Consolation);
            WalletGainPopup(Consolation.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            collection[id] = NewOwnershipMarker();
            award(id);
        }

        spinsRunning = Math.Max(0, spinsRunning - 1);
        rouletteEnd = true;
        ingameManager?.craftSound?.Play();
        Save();
    }

    private int RouletteDraw() => World.Random.Range(0, RouletteTable.Draws);

    /// <summary>The pieces every survivor starts with are never the prize: hair style 2,
    /// clothes set 0 and skin 0 of each weapon. A kind with nothing else to win lands on its
    /// starting piece, which pays the consolation; one with nothing at all gives −1 (the
    /// consolation too).</summary>
    private int PrizeId(RoulettePrize prize)
    {
        int count = PrizeChoices(prize);
        if (count == 0)
        {
            return -1;
        }

        int excluded = prize switch
        {
            RoulettePrize.HairStyle => Progress.StartingHairStyle,
            RoulettePrize.HeadGear or RoulettePrize.EyeItem => -1,
            RoulettePrize.ClothesSet => Progress.StartingClothesSet,
            _ => Progress.StartingSkin,
        };
        if (count <= (excluded >= 0 && excluded < count ? 1 : 0))
        {
            return Math.Max(excluded, 0);
        }

        int id;
        do
        {
            id = World.Random.Range(0, count);
        }
        while (id == excluded);
        return id;
    }

    /// <summary>The pictures between spins come from every entry, the starting pieces included.</summary>
    private Sprite? TeaserPicture(RoulettePrize prize)
    {
        int count = PrizeChoices(prize);
        return count > 0 ? PrizePicture(prize, World.Random.Range(0, count)) : null;
    }

    /// <summary>The ids a prize of this kind can be: those with a picture and a place in the
    /// collection alike.</summary>
    private int PrizeChoices(RoulettePrize prize) => Math.Min(PrizeSlot(prize).Collection.Length, prize switch
    {
        RoulettePrize.HairStyle => hairUIImages.Length,
        RoulettePrize.HeadGear => headUIImages.Length,
        RoulettePrize.EyeItem => eyeUIImages.Length,
        RoulettePrize.ClothesSet => bodyUIImages.Length,
        _ => SkinIcons(prize).Length,
    });

    private Sprite? PrizePicture(RoulettePrize prize, int id) => prize switch
    {
        RoulettePrize.HairStyle => hairUIImages[id],
        RoulettePrize.HeadGear => headUIImages[id],
        RoulettePrize.EyeItem => eyeUIImages[id],
        RoulettePrize.ClothesSet => FirstOf(bodyUIImages[id].images),
        _ => SkinPicture(SkinIcons(prize)[id].images),
    };

    private static Sprite? FirstOf(Sprite?[] sprites) => sprites.Length > 0 ? sprites[0] : null;

    /// <summary>Sprite 3 of a skin's icons is the one drawn at menu size; a set with fewer
    /// shows its last.</summary>
    private static Sprite? SkinPicture(Sprite?[] sprites) => sprites.Length > 3 ? sprites[3] : sprites.LastOrDefault();

    private void ShowRoulettePicture(Sprite? picture)
    {
        if (rouletteRenderer != null)
        {
            rouletteRenderer.sprite = picture;
        }
    }

    private Images[] SkinIcons(RoulettePrize prize) => prize switch
    {
        RoulettePrize.PistolSkin => pistolUIImages,
        RoulettePrize.SmgSkin => smgUIImages,
        RoulettePrize.UziSkin => uziUIImages,
        RoulettePrize.AkSkin => akUIImages,
        RoulettePrize.M16Skin => m16UIImages,
        RoulettePrize.ShotgunSkin => shotgunUIImages,
        RoulettePrize.GrenadeSkin => grenadeUIImages,
        RoulettePrize.MolotovSkin => molotovUIImages,
        _ => throw new ArgumentOutOfRangeException(nameof(prize), prize, "not a weapon skin"),
    };

    /// <summary>The prize's ownership markers and the operation that places its menu entry and
    /// counts it; that operation leaves the marker to the caller.</summary>
    private (int[] Collection, Action<int> Award) PrizeSlot(RoulettePrize prize) => prize switch
    {
        RoulettePrize.HairStyle => (hairCollection, AddHair),
        RoulettePrize.HeadGear => (headCollection, AddHead),
        RoulettePrize.EyeItem => (eyeCollection, AddEye),
        RoulettePrize.ClothesSet => (bodyCollection, AddBody),
        RoulettePrize.PistolSkin => (pistolCollection, AddPistol),
        RoulettePrize.SmgSkin => (smgCollection, AddSmg),
        RoulettePrize.UziSkin => (uziCollection, AddUzi),
        RoulettePrize.AkSkin => (akCollection, AddAk),
        RoulettePrize.M16Skin => (m16Collection, AddM16),
        RoulettePrize.ShotgunSkin => (shotgunCollection, AddShotgun),
        RoulettePrize.GrenadeSkin => (grenadeCollection, AddGrenade),
        _ => (molotovCollection, AddMolotov),
    };
}
