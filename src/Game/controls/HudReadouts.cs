using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The read-outs a player needs beside the survivor's own labels: hit points as a
/// number next to the bar, the armour's percentage with its shield (both hidden while there is
/// no armour), and the reload bar's track while a reload runs.</summary>
public sealed class HudReadouts : Component
{
    public Player? player;
    public TextLabel? hpText;
    public SceneObject? armorIcon;
    public TextLabel? armorText;
    public SceneObject? reloadTrack;

    /// <summary>The reserve as the player reads it: the survivor's own reserve label is kept
    /// (it is what the rules write) but hidden, and shown here as its number, or "∞" for the
    /// endless base pistol, behind the held gun's calibre picture.</summary>
    public TextLabel? reserveText;
    public SpriteRenderer? reserveIcon;

    public const string Endless = "∞";

    private string? shownReserve;
    private Sprite? shownCalibre;

    private int shownHp = int.MinValue;
    private int shownArmor = int.MinValue;

    public override void Update()
    {
        if (player == null)
        {
            return;
        }

        // Texts change only with their values, so a quiet frame builds no strings.
        int hp = player.GetHp();
        if (hp != shownHp && hpText != null)
        {
            shownHp = hp;
            hpText.text = Math.Max(hp, 0).ToString(CultureInfo.InvariantCulture);
        }

        int armor = player.GetArmorRate();
        if (armor != shownArmor)
        {
            shownArmor = armor;
            armorIcon?.SetActive(armor > 0);
            if (armorText != null)
            {
                armorText.visible = armor > 0;
                armorText.text = armor.ToString(CultureInfo.InvariantCulture) + "%";
            }
        }

        ShowReserve(player);
        if (reloadTrack != null && reloadTrack.ActiveSelf != player.reloadState)
        {
            reloadTrack.SetActive(player.reloadState);
        }
    }

    private void ShowReserve(Player p)
    {
        var source = p.haveAmmoText;
        if (source == null || reserveText == null)
        {
            return;
        }

        source.visible = false;
        var calibre = p.ammoImage?.sprite;
        if (ReferenceEquals(source.text, shownReserve) && calibre == shownCalibre)
        {
            return;
        }

        shownReserve = source.text;
        shownCalibre = calibre;
        bool endless = source.text == "+";
        reserveText.text = endless ? Endless : source.text;
        if (reserveIcon != null)
        {
            // The base pistol's picture already says endless; a throwable has no reserve at all.
            reserveIcon.visible = !endless && source.text.Length > 0;
            reserveIcon.sprite = calibre;
        }
    }
}
