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

        if (reloadTrack != null && reloadTrack.ActiveSelf != player.reloadState)
        {
            reloadTrack.SetActive(player.reloadState);
        }
    }
}
