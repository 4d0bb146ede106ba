using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Under the roulette's window: the prize in words once the spin has landed, told
/// from the picture it landed on, and whether it was already owned (paid back instead).</summary>
public sealed class RouletteCaption : Component
{
    public const string Spinning = "...";
    public const string OwnedSuffix = " - OWNED, +3000";

    public Player? player;
    public TextLabel? text;

    private bool ended = true;
    private int moneyWhileSpinning;

    /// <summary>The caption is part of the shared interface, which knows no survivor of its own.</summary>
    public override void Start() => player ??= World.FindComponent<Player>();

    public override void Update()
    {
        if (player == null || text == null)
        {
            return;
        }

        if (!player.rouletteEnd)
        {
            ended = false;
            moneyWhileSpinning = player.GetMoney();
            text.text = Spinning;
            return;
        }

        if (!ended)
        {
            ended = true;
            bool paidBack = player.GetMoney() - moneyWhileSpinning == Player.Consolation;
            text.text = NameOf(player, player.rouletteRenderer?.sprite) + (paidBack ? OwnedSuffix : string.Empty);
        }
    }

    /// <summary>The kind of piece a prize picture belongs to.</summary>
    public static string NameOf(Player p, Sprite? picture)
    {
        if (picture == null)
        {
            return string.Empty;
        }

        if (Array.IndexOf(p.hairUIImages, picture) >= 0)
        {
            return "HAIR STYLE";
        }

        if (Array.IndexOf(p.headUIImages, picture) >= 0)
        {
            return "HEAD GEAR";
        }

        if (Array.IndexOf(p.eyeUIImages, picture) >= 0)
        {
            return "EYE ITEM";
        }

        if (p.bodyUIImages.Any(set => Array.IndexOf(set.images, picture) >= 0))
        {
            return "CLOTHES SET";
        }

        var skins = new (Images[] Sets, string Name)[]
        {
            (p.pistolUIImages, "PISTOL SKIN"), (p.smgUIImages, "SMG SKIN"), (p.uziUIImages, "UZI SKIN"),
            (p.akUIImages, "AK SKIN"), (p.m16UIImages, "M16 SKIN"), (p.shotgunUIImages, "SHOTGUN SKIN"),
            (p.grenadeUIImages, "GRENADE SKIN"), (p.molotovUIImages, "FIRE BOTTLE SKIN"),
        };
        foreach (var (sets, name) in skins)
        {
            if (sets.Any(set => set.images.Length > 3 && set.images[3] == picture))
            {
                return name;
            }
        }

        return string.Empty;
    }
}
