/*
 * Pins down the masking of numbers: the round trip, the raw form kept in saves, the fixed key, and
 * what cloning does to masked values. The key is static and shared by the whole process, so these
 * cases read it or try to change it but leave it as it was. Authored content comes from the game's
 * own library, and cloning a template is the step that turns its plain stats into live ones.
 */
using System.Numerics;
using OutpostZ.Engine;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class MaskedTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(12345)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_masked_counter_never_holds_its_plain_value_and_round_trips(int plain)
    {
        var m = Masked.Of(plain);

        Assert.Equal(plain, m.Plain);
        Assert.NotEqual(plain, m.Raw);
        Assert.Equal(m, Masked.FromRaw(m.Raw));
        Assert.Equal(plain, Masked.FromRaw(m.Raw).Plain);
        // Adding works on the plain value and returns a new counter: m is unchanged, so adding 7
        // and then -7 on the next line comes back to the start.
        Assert.Equal(unchecked(plain + 7), m.Add(7).Plain);
        Assert.Equal(plain, m.Add(7).Add(-7).Plain);
    }

    [Fact]
    public void The_raw_form_a_save_holds_never_changes_between_releases()
    {
        // Saves hold raw forms; a changed mask would turn every stored amount into nonsense.
        var settings = Settings.Load(Path.Combine(ItemsCatalogueTests.ContentDirectory, "settings.yaml"));
        // The key in the settings file, the default in code and the key in force must agree. The
        // fixed pair below, 12345 and 1012573912, fails if the key or the way of masking changes.
        Assert.Equal(StaticVariable.DefaultKeyValue, settings.GetInt("KeyValue", 0));
        Assert.Equal(StaticVariable.DefaultKeyValue, StaticVariable.KeyValue);
        Assert.Equal(1012573912, Masked.Of(12345).Raw);
        Assert.Equal(12345, Masked.FromRaw(1012573912).Plain);
    }

    [Fact]
    public void The_mask_cannot_change_once_something_is_masked()
    {
        // Masks something first, so the case does not depend on others having run before it.
        _ = Masked.Of(1);
        int key = StaticVariable.KeyValue;

        StaticVariable.SetKeyValue(key);
        // Setting the same key again is accepted; a key that differs in a single bit must be
        // refused and leave the old one in force.
        Assert.Throws<InvalidOperationException>(() => StaticVariable.SetKeyValue(key ^ 1));
        Assert.Equal(key, StaticVariable.KeyValue);
    }

    [Fact]
    public void Authored_numbers_arrive_masked_and_a_template_keeps_its_authored_stats()
    {
        var content = GameContent.Library;
        var world = new World(Services.CreateHeadless(content: content));

        var shot = content.GetTemplate("BulletShot", world).GetComponent<Bullet>()!;
        Assert.Equal(10, shot.GetDamage());
        Assert.NotEqual(10, shot.damage.Raw);

        var template = content.GetTemplate("ItemGrenade", world).GetComponent<DropItem>()!.item;
        var pickup = world.Clone(content.GetTemplate("ItemGrenade", world), Vector3.Zero).GetComponent<DropItem>()!.item;
        Assert.False(template.IsLive);
        Assert.Equal(4, template.stats[2]);
        Assert.True(pickup.IsLive);
        // The count must survive masking, since the plain array it could be read from is emptied.
        Assert.Equal(template.StatCount, pickup.StatCount);
        Assert.Equal(4, pickup.GetStat(2));
        Assert.Empty(pickup.stats); // no plain copy is left in a live item
    }

    [Fact]
    public void A_clone_gets_its_own_masked_counters()
    {
        var world = new World(Services.CreateHeadless());
        var template = new SceneObject("Manager");
        template.AddComponent<IngameManager>().goals = new[] { Masked.Of(0), Masked.Of(1), Masked.Of(50) };
        var shot = new SceneObject("Shot");
        shot.AddComponent<Bullet>().damage = Masked.Of(9);
        // The bullet hangs under the manager, so the copy must carry masked values over for
        // children as well as for the root.
        shot.Transform.SetParent(template.Transform, keepWorld: false);

        var copy = world.Clone(template, Vector3.Zero);
        var manager = copy.GetComponent<IngameManager>()!;
        manager.AddGoal(2, 25);

        // 50 + 25 in the copy, while the template keeps 50: the goals array is not shared between
        // them.
        Assert.Equal(75, manager.GetGoal(2));
        Assert.Equal(50, template.GetComponent<IngameManager>()!.goals[2].Plain);
        Assert.Equal(9, copy.Transform.GetChild(0).Object.GetComponent<Bullet>()!.GetDamage());
    }
}
