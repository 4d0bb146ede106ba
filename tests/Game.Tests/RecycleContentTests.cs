using System.Globalization;
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>A recycled template's next clone is made over from a spent one; it must then live
/// exactly the life a fresh clone would, down to the random draws.</summary>
public sealed class RecycleContentTests
{
    public static TheoryData<string> Recycled => new()
    {
        "ZombieWalker", "ZombieRunner", "ZombieCrab", "ZombieBrute", "ZombieSpitter", "ZombieBomb",
        "ZombieSplitter", "ZombieSplitling", "ZombieGolden", "ZombieFallen", "ZombieSpit",
        "BulletShot", "MuzzleFlash0", "BloodSpray0", "ZombieBlood0", "ZombiePiece",
    };

    [Theory]
    [MemberData(nameof(Recycled))]
    public void A_remade_clone_lives_its_next_life_exactly_as_a_fresh_one(string id)
    {
        var fresh = Lives(id, recycle: false);
        var remade = Lives(id, recycle: true);

        Assert.False(fresh.Reused);
        Assert.True(remade.Reused, $"{id} was not made over from its spent clone");
        Assert.Equal(fresh.Trace, remade.Trace);
    }

    [Theory]
    [InlineData("ZombieWalker", true)]   // the flames hang under it
    [InlineData("ZombieSmoker", false)]  // its cloud left it, and lingers knowing it by name
    public void A_clone_whose_tree_changed_in_its_life_is_not_made_over(string id, bool burn)
    {
        var (reused, _) = Lives(id, recycle: true, burn: burn);
        Assert.False(reused);
    }

    /// <summary>In the Range, one clone lives a busy life (hit, swinging at the survivor, killed)
    /// and is spent; then a second is cloned at the same spot and its next frames are traced.</summary>
    private static (bool Reused, List<string> Trace) Lives(string id, bool recycle, bool burn = false)
    {
        var world = new World(Services.CreateHeadless(seed: 5, content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);
        var template = GameContent.Library.GetTemplate(id, world);
        template.Recycle = recycle;
        var player = world.FindComponent<Player>()!;
        player.maxHp = 100_000;
        player.SetHp(100_000);
        var at = player.Transform.Position + new Vector3(1.5f, 0.5f, 0f);

        var first = world.Clone(template, at);
        world.Step(20);
        if (first.GetComponent<Monster>() is { } m1)
        {
            if (burn)
            {
                m1.SetBuff(0, 60);
            }

            m1.HitMonster(3, 0);
            world.Step(40);
            m1.HitMonster(100_000, 0);
        }

        // Long enough for every effect to run out and for a bomb's blast to end it.
        world.Step(900);
        Assert.False(World.Exists(first));

        var second = world.Clone(template, at);
        var trace = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            if (i == 30 && second.GetComponent<Monster>() is { } m2)
            {
                m2.HitMonster(2, 0);
            }

            world.Step(1);
            trace.Add(Describe(second, player));
        }

        return (ReferenceEquals(first, second), trace);
    }

    private static string Describe(SceneObject o, Player player)
    {
        var parts = new List<string>
        {
            World.Exists(o).ToString(),
            o.ActiveSelf.ToString(),
            Vec(o.Transform.Position),
            Vec(o.Transform.LocalScale),
            o.Transform.LocalMirror.ToString(),
            player.GetHp().ToString(CultureInfo.InvariantCulture),
        };
        if (o.GetComponent<Monster>() is { } m)
        {
            parts.Add(m.GetHp().ToString(CultureInfo.InvariantCulture));
            parts.Add(m.attackState.ToString());
        }

        foreach (var r in Below<SpriteRenderer>(o))
        {
            parts.Add($"{r.Object.Name}:{r.sprite?.Name}:{r.color}:{r.Object.ActiveInHierarchy}");
        }

        foreach (var a in Below<Animator>(o))
        {
            parts.Add($"{a.CurrentState}@{a.StateTime.ToString("0.###", CultureInfo.InvariantCulture)}");
        }

        return string.Join(" ", parts);
    }

    private static IEnumerable<T> Below<T>(SceneObject o)
        where T : Component
    {
        foreach (var c in o.Components.OfType<T>())
        {
            yield return c;
        }

        foreach (var child in o.Transform.Children)
        {
            foreach (var c in Below<T>(child.Object))
            {
                yield return c;
            }
        }
    }

    private static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.####},{v.Y:0.####})");
}
