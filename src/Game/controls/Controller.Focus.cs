using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

public sealed partial class Controller
{
    /// <summary>The frame round the button the arrows or the pad's pad have picked; its four
    /// children are its edges.</summary>
    public SceneObject? focusFrame;

    private SceneObject? focusPanel;
    private SceneObject? focused;
    private bool focusShown;
    private readonly List<SceneObject> focusable = new();

    /// <summary>Menus and dialogs by keys and pad: the arrows (or the pad's cross, or its left
    /// stick) move a frame over the top panel's buttons and entries, Enter (or A) presses the
    /// one framed, as a click would. The frame shows once the keys or the pad are used on the
    /// panel, and goes with the mouse.</summary>
    private void FocusStep(Input input)
    {
        var panel = TopPanel();
        if (panel != focusPanel)
        {
            focusPanel = panel;
            focused = null;
            focusShown = input.LastDevice == InputDevice.Pad;
        }

        if (panel == null)
        {
            ShowFocus(null);
            return;
        }

        if (input.MousePressed)
        {
            focusShown = false;
        }

        var move = FocusMove(input);
        bool press = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.A);
        if (move != Vector2.Zero || press)
        {
            focusShown = true;
        }

        Focusable(panel);
        if (focused == null || !focusable.Contains(focused))
        {
            focused = focusable.Count > 0 ? focusable[0] : null;
        }
        else if (move != Vector2.Zero)
        {
            focused = Nearest(focused, move) ?? focused;
        }

        if (press && focused != null)
        {
            Dispatch(focused);
        }

        ShowFocus(focusShown ? focused : null);
    }

    /// <summary>What the frame can land on in a panel, in reading order (for tests).</summary>
    internal IReadOnlyList<SceneObject> FocusableOf(SceneObject panel)
    {
        Focusable(panel);
        return focusable.ToArray();
    }

    /// <summary>Where one push of the arrows takes the frame from an object of the panel.</summary>
    internal SceneObject? FocusStepFrom(SceneObject panel, SceneObject from, Vector2 dir)
    {
        Focusable(panel);
        return Nearest(from, dir);
    }

    private static Vector2 FocusMove(Input input)
    {
        var v = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DPadUp))
        {
            v.Y += 1f;
        }

        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DPadDown))
        {
            v.Y -= 1f;
        }

        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DPadLeft))
        {
            v.X -= 1f;
        }

        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DPadRight))
        {
            v.X += 1f;
        }

        return v;
    }

    /// <summary>The panel a click would land on: the open menu the back key closes first, or a
    /// result panel or the game-over panel.</summary>
    private SceneObject? TopPanel()
    {
        backStack ??= BuildBackStack();
        foreach (var m in backStack)
        {
            if (m.IsOpen)
            {
                return m.Object;
            }
        }

        if (rouletteMenu is { ActiveInHierarchy: true })
        {
            return rouletteMenu;
        }

        if (tvResult is { ActiveInHierarchy: true })
        {
            return tvResult;
        }

        return player?.gameOverMenu is { ActiveInHierarchy: true } over ? over : null;
    }

    /// <summary>The panel's buttons and generated entries (what a click acts on), in reading order.</summary>
    private void Focusable(SceneObject panel)
    {
        focusable.Clear();
        Collect(panel.Transform);
        focusable.Sort((a, b) =>
        {
            var pa = a.Transform.Position;
            var pb = b.Transform.Position;
            return MathF.Abs(pa.Y - pb.Y) > 0.3f ? pb.Y.CompareTo(pa.Y) : pa.X.CompareTo(pb.X);
        });

        void Collect(Transform t)
        {
            foreach (var child in t.Children)
            {
                var o = child.Object;
                if (!o.ActiveSelf)
                {
                    continue;
                }

                if ((o.GetComponent<Button>() != null || o.GetComponent<Index>() != null) && o.GetComponent<Collider>() != null && OnScreen(o))
                {
                    focusable.Add(o);
                }

                Collect(child);
            }
        }
    }

    /// <summary>Paged-away entries of the long menus lie off the screen.</summary>
    private bool OnScreen(SceneObject o)
    {
        var p = o.Transform.Position;
        return MathF.Abs(p.X) < 8.9f && MathF.Abs(p.Y) < 5f;
    }

    /// <summary>The nearest candidate in the pushed direction, a sideways step costing double.</summary>
    private SceneObject? Nearest(SceneObject from, Vector2 dir)
    {
        var origin = from.Transform.Position;
        SceneObject? best = null;
        float bestCost = float.PositiveInfinity;
        dir = Vector2.Normalize(dir);
        foreach (var o in focusable)
        {
            if (o == from)
            {
                continue;
            }

            var d = new Vector2(o.Transform.Position.X - origin.X, o.Transform.Position.Y - origin.Y);
            float along = Vector2.Dot(d, dir);
            if (along <= 0.05f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float cost = along + (2f * across);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = o;
            }
        }

        return best;
    }

    private void ShowFocus(SceneObject? target)
    {
        if (focusFrame != null)
        {
            FocusFrame.Show(focusFrame, target);
        }
    }
}
