using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The five reward boxes of every stage: rolled from four tiers that lean towards the
/// rarer ones as the stages climb, then one taken.</summary>
public sealed partial class IngameManager
{
    public const int RewardBoxes = 5;

    /// <summary>Under each box, once rolled: what it holds and its figure ("PISTOL", "+1").</summary>
    public TextLabel?[] rewardNames = Array.Empty<TextLabel?>();
    public TextLabel?[] rewardFigures = Array.Empty<TextLabel?>();

    /// <summary>The small button at the top edge that stands for the reward panel while it is
    /// folded away, so an untaken reward does not cover the fight.</summary>
    public SceneObject? rewardTab;

    /// <summary>Folds the panel to its tab, or brings it back; the boxes keep what they hold.</summary>
    public void FoldReward(bool fold)
    {
        if (stageReward == null || (fold ? !stageReward.ActiveSelf : rewardTab is not { ActiveSelf: true }))
        {
            return;
        }

        stageReward.SetActive(!fold);
        rewardTab?.SetActive(fold);
        buttonSound?.Play();
    }

    /// <summary>Opens the reward panel with its boxes closed; the first tap on a box rolls. The
    /// last stage's pictures stay in the boxes until then.</summary>
    public void StageReward()
    {
        rewardOpen = false;
        rewardTab?.SetActive(false);
        stageReward?.SetActive(true);
        RewardAnimator?.SetInteger("State", 0);
        RewardAnimator?.Play("Fade");
    }

    /// <summary>The first tap on any box rolls all five; a later tap takes the reward in the box
    /// tapped. An upgrade no better than what the survivor has is refused and the panel stays.</summary>
    public void ChooseReward(int index)
    {
        if (!rewardOpen)
        {
            RollRewards();
            return;
        }

        if (index < 0 || index >= rewardIds.Length || rewardIds[index]?.GetComponent<DropItem>() is not { } reward || player == null)
        {
            failSound?.Play();
            Notices.Say(this, Notices.NoReward);
            return;
        }

        // A template is never set up, so its stats are the authored plain numbers.
        var item = reward.item;
        if (ItemKinds.Is(item, ItemKinds.Armor))
        {
            if (!player.PutOnArmor(item.AuthoredStat(PickupStat.ArmorRate), item.image))
            {
                return;
            }
        }
        else if (ItemKinds.Is(item, ItemKinds.Base))
        {
            var baseWeapon = player.baseWeapon;
            if (baseWeapon.GetStat(GunStat.Grade) >= item.AuthoredStat(GunStat.Grade))
            {
                failSound?.Play();
                Notices.Say(this, Notices.PistolNoBetter);
                return;
            }

            for (int i = 0; i < baseWeapon.StatCount && i < item.stats.Length; i++)
            {
                baseWeapon.SetStat(i, item.stats[i]);
            }

            baseWeapon.image = item.image;
            baseWeapon.uiUIImage = item.uiUIImage;
            if (player.weapon is { itemId: 0 })
            {
                player.EquipBaseWeapon();
            }

            equipSound?.Play();
        }
        else
        {
            var at = playerPosition?.Position ?? player.Transform.Position;
            World.Clone(reward.Object, at, zeroQuaternion.Degrees);
            craftSound?.Play();
        }

        foreach (var box in rewardRenderers)
        {
            if (box != null)
            {
                box.sprite = null;
            }
        }

        for (int i = 0; i < RewardBoxes; i++)
        {
            NameBox(i, null);
        }

        stageReward?.SetActive(false);
    }

    /// <summary>The tier a draw from [0, 10000) falls in at a stage: 0 for the commonest, 3 for
    /// the rarest. From stage 13 on the commonest tier is gone; from stage 98 only the rarest is left.</summary>
    public static int RewardTier(int stage, int draw) =>
        draw < 6500 - (500L * stage) ? 0
        : draw < 9300 - (300L * stage) ? 1
        : draw < 9800 - (100L * stage) ? 2
        : 3;

    private void NameBox(int index, Item? item)
    {
        var (name, figure) = item == null ? (string.Empty, string.Empty) : RewardNames.Of(item);
        if (index < rewardNames.Length && rewardNames[index] is { } n)
        {
            n.text = name;
        }

        if (index < rewardFigures.Length && rewardFigures[index] is { } f)
        {
            f.text = figure;
        }
    }

    private void RollRewards()
    {
        RewardAnimator?.SetInteger("State", 1);
        var tiers = new[] { rewardT1, rewardT2, rewardT3, rewardT4 };
        int stage = GetStage();
        var random = World.Random;
        for (int i = 0; i < RewardBoxes && i < rewardIds.Length; i++)
        {
            var tier = tiers[RewardTier(stage, random.Range(0, 10000))];
            var template = tier.Length > 0 ? tier[random.Range(0, tier.Length)] : null;
            rewardIds[i] = template;
            var box = i < rewardRenderers.Length ? rewardRenderers[i] : null;
            if (box != null)
            {
                box.sprite = template?.GetComponent<DropItem>()?.item.uiUIImage;
            }

            NameBox(i, template?.GetComponent<DropItem>()?.item);
        }

        rewardOpen = true;
        buttonSound?.Play();
    }
}
