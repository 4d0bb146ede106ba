/*
 * Checks the outfit side of the camp: wearing and taking off pieces, the frames of the worn
 * clothes, the menu grid and its pages, and the achievements for new pieces. Most tests load the
 * camp in a Harness and either call the player's methods directly or go through Tap, which plays a
 * press and release on the screen. Camp builds a world without the harness for the achievement
 * cases, so that they can choose the build and read the reports. The saved state is read through
 * two indexed stores: GetCE for what is worn and GetCC for how many pieces are owned.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class OutfitTests
{
    /// <summary>A press and its release on the centre of an interface object.</summary>
    internal static void Tap(Harness h, SceneObject o)
    {
        // The point is read once, so the release lands where the press did even if the press moves
        // the object.
        var at = h.ScreenOf(o);
        h.Pointer(TouchPhase.Began, at);
        // The frame between lets the press be handled before the release arrives.
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();
    }

    /// <summary>The base camp on services whose game-services client keeps its reports.</summary>
    internal static Player Camp(BuildProfile build, out World world)
    {
        world = new World(Services.CreateHeadless(1, build, GameContent.Library));
        world.Scenes.LoadNow(SceneNames.IngameInfinite);
        world.Step();
        return world.FindComponent<Player>()!;
    }

    /// <summary>
    /// Child 0 of a menu holds the entries of all its pages in order, so n counts from 0 across
    /// pages and not within one.
    /// </summary>
    internal static SceneObject Entry(SceneObject menu, int n) => menu.Transform.GetChild(0).GetChild(n).Object;

    [Fact]
    public void Wearing_pieces_redraws_the_survivor_the_preview_and_the_worn_slots()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // The last index of each list is worn, so the worn, preview and slot images must all reach
        // that far.
        int hairId = p.hairUIImages.Length - 1, headId = p.headUIImages.Length - 1;
        int eyeId = p.eyeUIImages.Length - 1, bodyId = p.bodyUIImages.Length - 1;
        int colour = p.hairColors.Length - 1;
        int equips = h.Manager.equipSound!.PlayCount;

        // The colour is stored before the hair is put on, and both hair renderers are then
        // expected to carry it.
        p.SetCE(0, colour);
        p.ChangeHair(hairId);
        p.ChangeHead(headId);
        p.ChangeEye(eyeId);
        p.ChangeBody(bodyId);

        // Shows the order of the worn store: 0 hair colour, 1 hair, 2 head, 3 eye, 4 body.
        Assert.Equal(new[] { colour, hairId, headId, eyeId, bodyId }, Enumerable.Range(0, 5).Select(p.GetCE));
        foreach (var hair in new[] { p.hair!, p.phair! })
        {
            Assert.Same(p.hairImages[hairId], hair.sprite);
            Assert.Equal(p.hairColors[colour], hair.color);
        }

        Assert.Same(p.headImages[headId], p.head!.sprite);
        Assert.Same(p.headImages[headId], p.phead!.sprite);
        Assert.Same(p.eyeImages[eyeId], p.eye!.sprite);
        Assert.Same(p.eyeImages[eyeId], p.peye!.sprite);
        // A clothes set is a list of animation frames. The still preview shows its first one,
        // while the survivor's own layer may be on any frame and is checked further down.
        Assert.Same(p.bodyImages[bodyId].images[0], p.pbody!.sprite);
        Assert.Same(p.hairUIImages[hairId], p.currentHair!.sprite);
        Assert.Same(p.headUIImages[headId], p.currentHead!.sprite);
        Assert.Same(p.eyeUIImages[eyeId], p.currentEye!.sprite);
        Assert.Same(p.bodyUIImages[bodyId].images[0], p.currentBody!.sprite);
        // One sound for each of the four changes; storing the colour makes none.
        Assert.Equal(equips + 4, h.Manager.equipSound.PlayCount);

        // The clothes layer is animated: standing and walking it keeps the new set.
        h.Step(20);
        Assert.Contains(p.body!.sprite, p.bodyImages[bodyId].images);
        h.Input.Key(Key.D, true);
        h.Step(20);
        Assert.Contains(p.body.sprite, p.bodyImages[bodyId].images);
    }

    /// <summary>Each clip of the survivor shows its own frames of the clothes set worn, also
    /// after a change from another set: standing, walking and falling dead.</summary>
    [Theory]
    [InlineData(3, 7, "idle", 2)]
    [InlineData(3, 7, "walk", 4)]
    [InlineData(3, 7, "dead", 3)]
    [InlineData(11, 0, "walk", 4)]
    [InlineData(0, 11, "dead", 3)]
    public void Every_clip_shows_its_own_frames_of_the_worn_clothes(int before, int worn, string clip, int frames)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        // Another set is worn first, so a frame left over from it would turn up among the names
        // collected below.
        p.ChangeBody(before);
        p.ChangeBody(worn);
        if (clip == "walk")
        {
            h.Input.Key(Key.D, true);
            h.Step(3);
        }
        else if (clip == "dead")
        {
            // Far more damage than the survivor has health, so the falling clip starts at once.
            p.HitPlayer(100000);
        }

        // A set, because a looping clip shows the same frame many times and only the distinct
        // names matter.
        var shown = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            shown.Add(p.body!.sprite!.Name);
        }

        // The sets must match both ways, so a frame never shown fails as surely as one from
        // another clip or set. Set 7 walking must give body_7_walk_0 to body_7_walk_3 and nothing
        // else.
        Assert.Equal(Enumerable.Range(0, frames).Select(k => $"body_{worn}_{clip}_{k}").ToHashSet(), shown);
    }

    [Fact]
    public void The_worn_slots_take_head_and_eye_off_and_put_the_first_clothes_back()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var menu = h.Controller.dressUpMenu!;
        menu.SetActive(true);
        p.ChangeHead(0);
        p.ChangeEye(0);
        // The last clothes are worn, so going back to the first set is a visible change.
        p.ChangeBody(p.bodyUIImages.Length - 1);

        Tap(h, menu.Transform.Find("CurrentHeadItem")!.Object);
        Tap(h, menu.Transform.Find("CurrentEyeItem")!.Object);
        Tap(h, menu.Transform.Find("CurrentBodyItem")!.Object);

        // Head and eye can be empty, but clothes cannot: tapping their slot falls back to set 0.
        Assert.Equal(new[] { Player.NoPiece, Player.NoPiece, 0 }, new[] { p.GetCE(2), p.GetCE(3), p.GetCE(4) });
        Assert.All(new[] { p.head!, p.phead!, p.currentHead!, p.eye!, p.peye!, p.currentEye! }, r => Assert.Null(r.sprite));
        Assert.Same(p.bodyImages[0].images[0], p.pbody!.sprite);
        Assert.Same(p.bodyUIImages[0].images[0], p.currentBody!.sprite);
    }

    [Fact]
    public void Entries_fill_the_grid_page_by_page_and_a_tap_wears_the_piece()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var menu = h.Controller.hairMenu!;
        menu.SetActive(true);
        // Tops the menu up to 25 entries, one more than a page holds, so that entry 24 opens the
        // second page. The remainder keeps the ids within the list when it is shorter than that.
        while (p.hairCount < 25)
        {
            p.AddHair(p.hairCount % p.hairUIImages.Length);
        }

        // A row has eight cells, 0.625 apart, and rows are 0.75 apart. Entry 23 is therefore the
        // last cell of the third row: -0.855 + 7 * 0.625 = 3.52 and 0.43 - 2 * 0.75 = -1.07. Entry
        // 24 starts again at the top left, one page width of 11 further right.
        var cells = new Dictionary<int, Vector2> { [0] = new(-0.855f, 0.43f), [8] = new(-0.855f, -0.32f), [23] = new(3.52f, -1.07f), [24] = new(10.145f, 0.43f) };
        foreach (var (n, cell) in cells)
        {
            var entry = Entry(menu, n).Transform;
            Assert.Equal(cell.X, entry.Position.X, 3);
            Assert.Equal(cell.Y, entry.Position.Y, 3);
            Assert.Equal(SceneNames.HairItem, entry.Object.Name);
        }

        var tapped = Entry(menu, 5);
        // The piece id is read from the entry itself, since its place in the grid only tells when
        // it was added.
        int id = tapped.GetComponent<Index>()!.index;
        Assert.Same(p.hairUIImages[id], tapped.GetComponent<SpriteRenderer>()!.sprite);
        Tap(h, tapped);
        Assert.Equal(id, p.GetCE(1));
        Assert.Same(p.hairImages[id], p.hair!.sprite);

        // A piece won while the menu shows its second page still goes to its own cell.
        Tap(h, menu.Transform.Find("NextButton")!.Object);
        p.AddHair(0);
        // Local positions are compared because turning the page has slid the container, which
        // shifts the world positions of all its entries.
        Assert.Equal(Player.OutfitCell(25), new Vector2(Entry(menu, 25).Transform.LocalPosition.X, Entry(menu, 25).Transform.LocalPosition.Y));
        Assert.Equal((26, 26), (p.hairCount, p.GetCC(0)));
    }

    /// <summary>
    /// The last page reached is the count divided by the page size, rounded down: 24 for outfits,
    /// 12 for weapon skins. So 24 hairs already allow one step forward although they fit on the
    /// first page, 23 allow none, and 48 clothes allow two.
    /// </summary>
    public static TheoryData<string, int, string[]> PagingCases() => new()
    {
        // menu, entries, what next, next, previous, previous, previous sound like
        { "HairMenu", 30, new[] { "ok", "fail", "ok", "fail" } },
        { "HairMenu", 24, new[] { "ok", "fail", "ok", "fail" } },
        { "HairMenu", 23, new[] { "fail", "fail", "fail", "fail" } },
        { "DressUpMenu", 48, new[] { "ok", "ok", "ok", "ok" } },
        { "WeaponSkinMenu", 12, new[] { "ok", "fail", "ok", "fail" } },
        { "WeaponSkinMenu", 11, new[] { "fail", "fail", "fail", "fail" } },
    };

    [Theory]
    [MemberData(nameof(PagingCases))]
    public void Page_buttons_stop_at_the_first_page_and_at_the_page_the_entries_reach(string name, int count, string[] sounds)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var menu = h.Find($"Interface/Menus/{name}");
        menu.SetActive(true);
        Action add = name switch
        {
            "HairMenu" => () => p.AddHair(0),
            "DressUpMenu" => () => p.AddBody(0),
            _ => () => p.AddPistol(0),
        };
        Func<int> entries = name switch
        {
            "HairMenu" => () => p.hairCount,
            "DressUpMenu" => () => p.clothesCount,
            _ => () => p.weaponCount,
        };
        // Only adds entries, so the camp must not start with more than the case asks for.
        while (entries() < count)
        {
            add();
        }

        var items = menu.Transform.GetChild(0);
        var next = menu.Transform.Find("NextButton")!.Object;
        var previous = menu.Transform.Find("PreviousButton")!.Object;
        var buttons = new[] { next, next, previous, previous };
        var heard = new List<string>();
        var slid = new List<float>();
        foreach (var b in buttons)
        {
            int ok = h.Manager.buttonSound!.PlayCount, fail = h.Manager.failSound!.PlayCount;
            Tap(h, b);
            // A tap that makes neither sound becomes "none", which no case expects, so a dead
            // button fails the test.
            heard.Add(h.Manager.buttonSound.PlayCount > ok ? "ok" : h.Manager.failSound.PlayCount > fail ? "fail" : "none");
            slid.Add(items.LocalPosition.X);
        }

        Assert.Equal(sounds, heard);
        // Successful taps on the next button. Each slides the container 11 to the left, so 48
        // clothes stand at -22 after two taps and are back at 0 after the two previous taps.
        int forward = sounds.Take(2).Count(s => s == "ok");
        Assert.Equal(-11f * forward, slid[1], 3);
        Assert.Equal(0f, slid[3], 3);
    }

    /// <summary>
    /// Hair with 24 and 9 becomes 25 and 10, and reports achievement_12 for the total, then
    /// achievement_14 for hair. With 2 and 1 the total reaches 3 but the kind only 2, so one report
    /// comes.
    /// </summary>
    public static TheoryData<BuildProfile, string, int, int, string[]> AchievementCases() => new()
    {
        // build, piece, outfit total and kind count before the addition, what it reports
        { BuildProfile.Phone, "hair", 1, 1, Array.Empty<string>() },
        { BuildProfile.Phone, "hair", 2, 1, new[] { "achievement_10" } },
        { BuildProfile.Phone, "hair", 5, 2, new[] { "achievement_10", "achievement_13" } },
        { BuildProfile.Phone, "hair", 24, 9, new[] { "achievement_12", "achievement_14" } },
        { BuildProfile.Phone, "hair", 40, 30, new[] { "achievement_12", "achievement_14" } },
        { BuildProfile.Phone, "head", 9, 2, new[] { "achievement_11", "achievement_15" } },
        { BuildProfile.Phone, "eye", 24, 24, new[] { "achievement_12", "achievement_17" } },
        { BuildProfile.Phone, "body", 60, 49, new[] { "achievement_12", "achievement_18" } },
        { BuildProfile.Phone, "body", 12, 9, new[] { "achievement_11", "achievement_16" } },
        { BuildProfile.Desktop, "hair", 24, 9, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AchievementCases))]
    public void Adding_a_piece_reports_the_highest_outfit_tier_then_the_highest_tier_of_its_kind(
        BuildProfile build, string piece, int total, int kind, string[] expected)
    {
        var p = Camp(build, out var world);
        var reports = ((LocalGameServices)world.Services.GameServices).Reports;
        bool hair = piece == "hair";
        p.SetCC(2, total);
        // Slot 2 counts all outfit pieces and slot 0 hair, while heads, eyes and clothes share
        // slot 1.
        p.SetCC(hair ? 0 : 1, kind);
        // Counted after the totals are set, so that only what the added piece reports is compared.
        int before = reports.Count;

        Action<int> add = piece switch { "hair" => p.AddHair, "head" => p.AddHead, "eye" => p.AddEye, _ => p.AddBody };
        add(0);

        // The short ids of the table are looked up in the settings to get the reported ones. The
        // comparison keeps order, so the total's tier must come before that of the kind.
        Assert.Equal(expected.Select(id => $"achievement {ServiceIds.Get(world.Services.Settings, id)} 100"), reports.Skip(before));
        Assert.Equal((total + 1, kind + 1), (p.GetCC(2), p.GetCC(hair ? 0 : 1)));
    }
}
