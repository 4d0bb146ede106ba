/*
 * Drives the survivor's search of containers and stations in the loaded camp, mostly by calling
 * SearchButton and once by pointer on the button itself. A search starts an animation, holds
 * attackDelay above zero meanwhile, and rolls the container only when the animation ends, against
 * whatever currentLootObject is then. Stations, locked containers and searched ones are answered
 * at the press and never start that animation. Results are read from animator states, sound
 * counts, the container's flags and the pickups in the world.
 */
using System.Numerics;
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class SearchTests
{
    /// <summary>
    /// The stat index that gives the rounds in the gun: 12 at the start, still 12 after a press
    /// that was refused, 11 after one shot.
    /// </summary>
    private const int Loaded = 3;

    /// <summary>A container beside the survivor that always holds a box of 9 mm rounds, already
    /// the object the survivor is touching.</summary>
    private static ObjectBase Container(Harness h)
    {
        var obj = h.World.CreateObject("Crate");
        obj.Transform.Position = h.Player.Transform.Position + new Vector3(3f, 0f, 0f);
        var o = obj.AddComponent<ObjectBase>();
        o.dropItems = new[] { h.Manager.items[Catalogue.Rounds9mm] };
        // Runs parallel to dropItems, one chance for each item at the same index, so the two
        // arrays have to keep the same length.
        o.probability = new[] { 10000 };
        // Set by hand because the crate has no collider and stands 3 units off, so no contact
        // would set it.
        h.Player.currentLootObject = obj;
        return o;
    }

    [Fact]
    public void A_search_locks_the_trigger_and_rolls_the_container_once_when_its_animation_ends()
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var o = Container(h);
        var m = h.Manager;

        p.SearchButton();
        Assert.True(p.attackDelay > 0);
        Assert.Equal(Player.FindItemState, p.animator!.CurrentState);
        Assert.Equal(1, m.dropSound!.PlayCount);

        // Half a second in, the search is still running. Both buttons are pressed again to show
        // that neither does anything: no round is spent and no second search sound plays.
        h.Step(15);
        Assert.True(h.Find("Player/SearchMark").ActiveSelf);
        p.AttackButton();
        p.SearchButton();
        Assert.Equal(12, p.baseWeapon.GetStat(Loaded));
        Assert.Equal(1, m.dropSound.PlayCount);
        Assert.Empty(Catalogue.Pickups(h));

        h.Step(16);
        Assert.True(o.empty);
        Assert.Equal(Catalogue.Rounds9mm, Assert.Single(Catalogue.Pickups(h)).item.itemId);
        Assert.Equal(1, m.serachEndSound!.PlayCount);
        // The delay is left far below zero rather than at a small remainder, so the trigger is
        // free as soon as the search ends.
        Assert.True(p.attackDelay < -78_000_000);
        Assert.Equal("Idle", p.animator.CurrentState);
        Assert.False(h.Find("Player/SearchMark").ActiveSelf);
        Assert.Equal(Vector3.One, h.Find("Player/PlayerImage").Transform.LocalScale);
    }

    /// <summary>Ended away from the container, or against another one, a search finds nothing
    /// in either; it is over all the same, so the gun fires again at once and the container
    /// can be searched again.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_search_ended_away_from_its_container_finds_nothing_and_frees_the_trigger(bool atAnother)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var o = Container(h);
        var other = h.World.CreateObject("Other").AddComponent<ObjectBase>();
        // The second container has the same certain drop, so an empty floor at the end shows that
        // neither was rolled, not that a roll was unlucky.
        other.dropItems = o.dropItems;
        other.probability = o.probability;

        p.SearchButton();
        h.Step(10);
        // Changed ten frames in, while the animation runs, because the container counts at the end
        // of the search and not only at the press.
        p.currentLootObject = atAnother ? other.Object : null;
        // The limit of 60 frames turns an animation that never ends into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 60 && p.animator!.CurrentState == Player.FindItemState; i++)
        {
            h.Step();
        }

        Assert.False(o.empty);
        Assert.False(other.empty);
        Assert.Empty(Catalogue.Pickups(h));
        Assert.Equal(0, h.Manager.serachEndSound!.PlayCount);
        Assert.True(p.attackDelay <= 0);
        p.AttackButton();
        Assert.Equal(11, p.baseWeapon.GetStat(Loaded));

        // The shot just fired has a delay of its own, and a search pressed before it runs out
        // would be refused.
        for (int i = 0; i < 60 && p.attackDelay > 0; i++)
        {
            h.Step();
        }

        p.currentLootObject = o.Object;
        p.SearchButton();
        Assert.Equal(2, h.Manager.dropSound!.PlayCount);
        Assert.Equal(Player.FindItemState, p.animator!.CurrentState);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_locked_or_searched_container_says_so_and_is_left_as_it_was(bool locked, bool searched)
    {
        var h = new Harness().LoadCamp();
        var p = h.Player;
        var o = Container(h);
        o.objectLock = locked;
        o.empty = searched;
        // A container that is both locked and searched reports the lock, so the lock is checked
        // first.
        var shown = locked ? p.lockText! : p.alreadySearchText!;
        var other = locked ? p.alreadySearchText! : p.lockText!;

        p.SearchButton();
        h.Step();

        Assert.Equal(1, h.Manager.failSound!.PlayCount);
        Assert.Equal(0, h.Manager.dropSound!.PlayCount);
        // Only the Popup child is switched on and off, so the active state has to be read there
        // and not on the text's own object.
        Assert.True(shown.Transform.Find("Popup")!.Object.ActiveSelf);
        Assert.False(other.Transform.Find("Popup")!.Object.ActiveSelf);
        Assert.NotEqual(Player.FindItemState, p.animator!.CurrentState);
        Assert.True(p.attackDelay <= 0);

        // Twice the length of a search, so a roll that came late would show up here, and the popup
        // has had time to close.
        h.Step(60);
        Assert.Equal(searched, o.empty);
        Assert.Empty(Catalogue.Pickups(h));
        Assert.False(shown.Transform.Find("Popup")!.Object.ActiveSelf);
    }

    /// <summary>
    /// The order of the flags in a row carries no meaning, since they are all set before the press.
    /// The priority lies in the game: "weaponSkin tv dataDesk" opens DataMenu although dataDesk is
    /// named last. The lower-case "leaderboard" is no menu but stands for the phone's report to the
    /// game services.
    /// </summary>
    public static TheoryData<BuildProfile, string, string?> Stations() => new()
    {
        // flags set on the station, what opens (with the preview when marked +)
        { BuildProfile.Desktop, "hairChange", "HairMenu+" },
        { BuildProfile.Desktop, "dressUp", "DressUpMenu+" },
        { BuildProfile.Desktop, "dataDesk", "DataMenu" },
        { BuildProfile.Desktop, "vendingMachine", "VendingMachineMenu" },
        { BuildProfile.Desktop, "tv", "TvDialog" },
        { BuildProfile.Desktop, "weaponSkin", "WeaponSkinMenu" },
        { BuildProfile.Desktop, "dressUp hairChange", "HairMenu+" },
        { BuildProfile.Desktop, "weaponSkin tv dataDesk", "DataMenu" },
        { BuildProfile.Desktop, "leaderboard tv", "BestRunsMenu" },
        { BuildProfile.Phone, "leaderboard tv", "leaderboard" },
    };

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_station_opens_what_its_first_flag_names_instead_of_being_searched(BuildProfile profile, string flags, string? opens)
    {
        var h = new Harness(profile).LoadCamp();
        var p = h.Player;
        var o = Container(h);
        foreach (var flag in flags.Split(' '))
        {
            // The flags are found by field name, so renaming one on ObjectBase breaks its rows at
            // run time, not at compile time.
            typeof(ObjectBase).GetField(flag)!.SetValue(o, true);
        }

        var menus = h.Find("Interface/Menus").Transform.Children.Select(t => t.Object).ToList();
        int sounds = h.Manager.buttonSound!.PlayCount;

        p.SearchButton();

        bool board = opens == "leaderboard";
        var expected = opens == null || board ? new List<string>() : new List<string> { opens.TrimEnd('+') };
        if (opens?.EndsWith('+') == true)
        {
            // Preview comes second because the open menus are compared in child order: "HairMenu+"
            // expects HairMenu and then Preview.
            expected.Add("Preview");
        }

        Assert.Equal(expected, menus.Where(m => m.ActiveSelf).Select(m => m.Name));
        Assert.Equal(expected.Count > 0 ? 1 : 0, h.Manager.buttonSound.PlayCount - sounds);
        // The local game services write their reports to this file. The bytes are null when there
        // is nothing to read, which counts as no leaderboard shown.
        h.Services.Files.Read("/data/game-services.txt", out var reports);
        Assert.Equal(board, reports != null && System.Text.Encoding.UTF8.GetString(reports).Contains("show leaderboard", StringComparison.Ordinal));
        Assert.NotEqual(Player.FindItemState, p.animator!.CurrentState);
        Assert.False(o.empty);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void Pressing_the_search_button_against_the_tv_opens_its_dialog(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var p = h.Player;
        // Single also checks the scene: it throws unless exactly one station is the TV.
        var tv = h.Find("BaseCamp/Stations").Transform.Children.Select(t => t.Object).Single(s => s.GetComponent<ObjectBase>()!.tv);
        var beside = tv.Transform.Position - new Vector3(0f, 0.7f, 0f);
        for (int i = 0; i < 5; i++)
        {
            p.playerRigidbody!.MovePosition(new Vector2(beside.X, beside.Y));
            h.Step();
        }

        // Walk up against it (the phone build has no keys to walk with).
        for (int i = 0; i < 20; i++)
        {
            p.MovePosition(0f, p.moveSpeed);
            h.Step();
        }

        var button = h.ScreenOf(p.controller!.searchButton!);
        // Press and release each get a frame of their own, so the button sees both phases.
        h.Pointer(TouchPhase.Began, button);
        h.Step();
        h.Pointer(TouchPhase.Ended, button);
        h.Step();

        Assert.True(p.controller.tvDialog!.ActiveSelf);
        Assert.Equal("ButtonDown", p.controller.searchButton!.GetComponent<Animator>()!.CurrentState);
    }
}
