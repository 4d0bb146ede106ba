/*
 * Checks the zombie content from both sides: damaged roster text must be reported, and the real
 * content must work in a headless world. The error test edits a copy of the files in memory and
 * loads that copy. The other tests use GameContent.Library, one by running the pen in the Range
 * scene and one by cloning the walker template.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

/// <summary>The content check holds zombie templates to what their components need.</summary>
public sealed class ZombieContentTests
{
    /// <summary>
    /// Read once, on first use, and shared by all rows; each row therefore edits its own copy of
    /// the dictionary.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> RealFiles = new(() => ContentLibrary.ReadDirectory(GameContent.Directory));

    /// <summary>One edit of the roster file, and the error it must give at its place.</summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "      attackCollider: AttackBox\n", string.Empty, "'attackCollider' must be set" },
        { "          monster: .\n", "          monster: ~\n", "[MonsterAttack]: 'monster' must be set" },
        { "probability: [1500, 700, 300]", "probability: [1500, 700]", "'dropItems' has 3 entries but 'probability' has 2" },
        { "\"$ItemMoneySmall\"", "\"$ItemMoneySmal\"", "unknown prototype 'ItemMoneySmal'" },
        { "    - type: Animator\n      defaultState: Idle\n", "    - type: SpriteRenderer\n", "[Monster]: needs Animator on its object" },
        { "spawnMob: \"$ZombieSplitling\"", "spawnMob: ~", "'spawnMob' must be set" },
    };

    /// <summary>
    /// Each row is the text to find, its replacement and part of the expected message. Cutting the
    /// third number from probability, for example, leaves 2 chances for 3 drop items.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_zombie_lacking_what_it_needs_is_an_error_at_its_place(string from, string to, string expected)
    {
        const string path = "prototypes/zombies.yaml";
        var files = new Dictionary<string, string>(RealFiles.Value);
        int at = files[path].IndexOf(from, StringComparison.Ordinal);
        // Without this check, a reworded roster would fail further down with a misleading message
        // or an exception.
        Assert.True(at >= 0, $"'{from}' is no longer in {path}");
        // Only the first match is replaced; a template further down with the same text stays
        // intact.
        files[path] = files[path].Remove(at, from.Length).Insert(at, to);

        var lib = ContentLibrary.Load(files, new[] { typeof(Player).Assembly }, null);

        // The path followed by a bracket ties the error to a place in this file. Other errors may
        // stand beside it, since one match is enough.
        Assert.Contains(lib.Errors, e => e.StartsWith(path + "(", StringComparison.Ordinal) && e.Contains("): error ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_pen_lets_out_every_kind_once_per_pause_and_they_come_for_the_survivor()
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        world.Scenes.LoadNow("Range");
        world.Step(1);
        var player = world.FindComponent<Player>()!;
        var manager = world.Registered<IngameManager>()!;
        var pen = manager.currentArea!.Transform.Find("ZombiePen")!;
        int kinds = pen.Object.GetComponent<ZombiePen>()!.zombies.Length;

        // Searches the roots afresh on each call, so zombies let out since the last call are
        // included.
        List<Monster> Zombies() => world.Roots.Select(r => r.GetComponent<Monster>()).OfType<Monster>().ToList();
        for (int i = 0; i < 40; i++)
        {
            // Repeated before every step to hold the survivor at the pen for all 40 frames.
            player.playerRigidbody!.MovePosition(pen.Position2);
            world.Step(1);
        }

        Assert.Equal(kinds, Zombies().Count);
        // Goal 0 has to match the number of zombies let out; a kill takes one off it again.
        Assert.Equal(kinds, manager.GetGoal(0));
        // An average lets a single zombie take a detour without failing the test.
        float before = Zombies().Average(z => Vector2.Distance(z.Transform.Position2, player.Transform.Position2));
        world.Step(30);
        float after = Zombies().Average(z => Vector2.Distance(z.Transform.Position2, player.Transform.Position2));
        Assert.True(after < before, $"closing in: {before} -> {after}");
    }

    [Fact]
    public void A_walker_wears_one_set_of_clothes_in_every_frame()
    {
        var world = new World(Services.CreateHeadless(content: GameContent.Library));
        var template = GameContent.Library.GetTemplate("ZombieWalker", world);
        var seen = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            var walker = world.Clone(template, System.Numerics.Vector3.Zero);
            var look = walker.GetComponent<RandomImage>()!;
            // The third part of a sprite name, split at underscores, tells the set of clothes, so
            // all body renderers must agree on it.
            var sets = look.bodyRenderers.Select(r => r!.sprite!.Name.Split('_')[2]).Distinct().ToList();
            Assert.Single(sets);
            seen.Add(sets[0]);
        }

        // Guards against a walker that always picks the same set, which the check inside the loop
        // would accept.
        Assert.True(seen.Count > 1, "more than one set of clothes in a dozen");
    }
}
