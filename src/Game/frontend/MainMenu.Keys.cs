using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class MainMenu
{
    /// <summary>The yellow frame round the menu button the arrows or the pad have picked; its
    /// four children are its edges (top, bottom, left, right).</summary>
    public SceneObject? focusFrame;

    private SceneObject? focusMenu;
    private int focusIndex;

    /// <summary>The player drives the title with the keys or the pad: the frame shows. The
    /// next mouse press hides it again, so a mouse player never sees a frame they did not ask for.</summary>
    private bool keysUsed;

    /// <summary>Desktop build: Enter, Space or A on the title is the click that starts; over a
    /// menu the arrows (or the pad's cross) pick one of its two buttons and Enter (or A)
    /// presses it as a click would, B presses a menu's close button. Runs before the back key,
    /// so the press that opens the exit menu cannot also press a button on it.</summary>
    private void KeysAndPad(Input input)
    {
        if (input.MousePressed)
        {
            keysUsed = false;
        }

        var menu = FollowTopMenu();
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.A);
        if (menu == null)
        {
            if (press && mainScreen != null)
            {
                keysUsed = true;
                Activate(mainScreen);
            }

            return;
        }

        int move = FocusMove(input);
        if (move != 0 || press)
        {
            keysUsed = true;
        }

        focusIndex = Math.Clamp(focusIndex + move, 0, 1);
        if (press)
        {
            if (ButtonAt(menu, focusIndex) is { } framed)
            {
                Activate(framed);
            }
        }
        else if (input.GetPadButtonDown(PadButton.B) && menu != updateMenu && ButtonAt(menu, 1) is { } close)
        {
            // The update menu has no close button: it stays until the player goes to the store or quits.
            keysUsed = true;
            Activate(close);
        }
    }

    /// <summary>The pad's Start and Back are its back key.</summary>
    private static bool PadBack(Input input) => input.GetPadButtonDown(PadButton.Start) || input.GetPadButtonDown(PadButton.Back);

    /// <summary>The menu a click would land on: the one nearest the viewer of those showing.
    /// The frame starts on the button that does not quit, so an Enter pressed by habit never
    /// ends the game.</summary>
    private SceneObject? FollowTopMenu()
    {
        SceneObject? top = null;
        Consider(exitMenu);
        Consider(updateMenu);
        Consider(networkMenu);
        Consider(errorMenu);
        if (top != focusMenu)
        {
            focusMenu = top;
            focusIndex = top == updateMenu ? 0 : 1;
        }

        return top;

        void Consider(SceneObject? m)
        {
            if (Showing(m) && (top == null || m!.Transform.Position.Z < top.Transform.Position.Z))
            {
                top = m;
            }
        }
    }

    private SceneObject? ButtonAt(SceneObject menu, int i)
    {
        var buttons = menu == exitMenu ? exitMenuButtons : menu == updateMenu ? updateMenuButtons : menu == networkMenu ? networkMenuButtons : errorMenuButtons;
        return i < buttons.Length ? buttons[i] : null;
    }

    /// <summary>The two buttons stand side by side, [0] on the left: left and up go to it,
    /// right and down to the other.</summary>
    private static int FocusMove(Input input)
    {
        int move = 0;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadUp))
        {
            move--;
        }

        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadRight) || input.GetPadButtonDown(PadButton.DPadDown))
        {
            move++;
        }

        return move;
    }

    /// <summary>The button the frame is on, or null when none shows (for tests).</summary>
    internal SceneObject? Framed => focusFrame is { ActiveSelf: true } && focusMenu != null ? ButtonAt(focusMenu, focusIndex) : null;

    /// <summary>After everything this frame did, so a menu opened or closed this frame is framed at once.</summary>
    private void ShowFocus()
    {
        if (focusFrame == null)
        {
            return;
        }

        var menu = FollowTopMenu();
        FocusFrame.Show(focusFrame, keysUsed && menu != null ? ButtonAt(menu, focusIndex) : null);
    }
}
