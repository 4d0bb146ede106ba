/*
 * Checks that the buttons in the scenes are wired to actions the Controller handles, and that real
 * pointer input works them. The click tests find a button's screen point with ScreenOf, queue
 * touch phases through Pointer and let Step deliver them, then read which panels are shown.
 */
using OutpostZ.Engine;
using Xunit;

namespace OutpostZ.Game.Tests;

public class ButtonTests
{
    private static IEnumerable<SceneObject> All(Transform t) =>
        t.Children.SelectMany(All).Prepend(t.Object);

    [Theory]
    [InlineData(SceneNames.IngameInfinite)]
    [InlineData("Range")]
    public void Every_authored_button_has_a_handler_and_every_action_is_handled(string scene)
    {
        var h = new Harness();
        h.World.Scenes.Load(scene);
        h.Step();
        var buttons = h.World.Roots.SelectMany(r => All(r.Transform)).Select(o => o.GetComponent<Button>()).OfType<Button>().ToList();

        // Assert.All passes on an empty list, so this keeps a scene without buttons from passing
        // unnoticed.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.Contains(b.action, Controller.HandledActions));
        // GetValues comes in ascending order, so the handled actions are sorted to match; a
        // missing, extra or repeated action fails.
        Assert.Equal(Enum.GetValues<ButtonAction>().Where(a => a != ButtonAction.None), Controller.HandledActions.Order());
    }

    public static TheoryData<string, bool> CloseCases() => new()
    {
        // menu, whether its close button also hides the outfit preview
        { "HairMenu", true },
        { "DressUpMenu", true },
        { "DyeMenu", true },
        { "VendingMachineMenu", false },
        { "WeaponSkinMenu", false },
        { "RouletteDialog", false },
        { "TvDialog", false },
    };

    [Theory]
    [MemberData(nameof(CloseCases))]
    public void A_close_button_closes_its_own_menu_and_only_outfit_menus_take_the_preview(string menu, bool preview)
    {
        var h = new Harness(BuildProfile.Phone).LoadCamp();
        var panel = h.Find($"Interface/Menus/{menu}");
        var shown = h.Controller.preview!;
        var other = h.Controller.gameMenu!;
        // All three are shown beforehand, so whatever is hidden afterwards was hidden by the
        // click; gameMenu is the bystander that must stay.
        panel.SetActive(true);
        shown.SetActive(true);
        other.SetActive(true);
        var sound = h.Manager.buttonSound!;
        int sounds = sound.PlayCount;

        var at = h.ScreenOf(h.Find($"Interface/Menus/{menu}/CloseButton"));
        h.Pointer(TouchPhase.Began, at);
        h.Step();
        h.Pointer(TouchPhase.Ended, at);
        h.Step();

        Assert.False(panel.ActiveSelf);
        // For HairMenu preview is true, so the outfit preview must now be hidden; for TvDialog it
        // must still show.
        Assert.Equal(!preview, shown.ActiveSelf);
        Assert.True(other.ActiveSelf);
        Assert.Equal(sounds + 1, sound.PlayCount);
    }

    [Theory]
    [InlineData(BuildProfile.Desktop)]
    [InlineData(BuildProfile.Phone)]
    public void A_click_shorter_than_a_frame_presses_the_button(BuildProfile profile)
    {
        var h = new Harness(profile).LoadCamp();
        var menu = h.Controller.gameMenu!;
        Assert.False(menu.ActiveSelf);

        // The press and the release both reach the frame's input, in order.
        var at = h.ScreenOf(h.Find("Interface/Hud/SettingButton"));
        h.Pointer(TouchPhase.Began, at);
        h.Pointer(TouchPhase.Ended, at);
        h.Step();

        Assert.True(menu.ActiveSelf);
    }
}
