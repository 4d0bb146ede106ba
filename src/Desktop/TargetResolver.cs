using System.Numerics;

namespace OutpostZ.Desktop;

/// <summary>Finds where "@name" in an input script points: the centre of the named, active
/// interface object on the screen, measured through the interface camera. The centre of its
/// picture when it has one (a button's pivot need not be its middle), else its position.</summary>
public static class TargetResolver
{
    /// <summary>The resolver of a run; a name that is not on the screen is reported once, with
    /// the frame, so a script broken by a layout change says where.</summary>
    public static Func<string, Vector2?> For(World world)
    {
        var reported = new HashSet<string>(StringComparer.Ordinal);
        return name =>
        {
            var p = Resolve(world, name);
            if (p == null && reported.Add(name))
            {
                world.Log.Warn($"input: no active interface object {Excerpt.Quote(name)} on screen at frame {world.Frame}; presses and moves aimed at it are skipped");
            }

            return p;
        };
    }

    public static Vector2? Resolve(World world, string name)
    {
        Camera? cam = null;
        SceneObject? found = null;
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (r.IsGone)
            {
                continue;
            }

            cam ??= FindCamera(r.Transform);
            if (r.Space == Space.Interface)
            {
                found ??= FindActive(r.Transform, name);
            }
        }

        if (found == null || cam == null)
        {
            return null;
        }

        var t = found.Transform;
        var centre = t.Position;
        if (found.GetComponent<SpriteRenderer>() is { sprite: { } s })
        {
            var local = new Vector3(((s.Width / 2f) - s.Pivot.X) / s.PixelsPerUnit, (s.Pivot.Y - (s.Height / 2f)) / s.PixelsPerUnit, 0f);
            centre = t.TransformPoint(local);
        }

        return cam.WorldToScreen(centre);
    }

    private static Camera? FindCamera(Transform t)
    {
        if (!t.Object.ActiveInHierarchy)
        {
            return null;
        }

        if (t.Object.GetComponent<Camera>() is { space: Space.Interface } c)
        {
            return c;
        }

        foreach (var child in t.Children)
        {
            if (FindCamera(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        if (!t.Object.ActiveSelf || t.Object.IsGone)
        {
            return null;
        }

        if (t.Object.Name == name)
        {
            return t.Object;
        }

        foreach (var child in t.Children)
        {
            if (FindActive(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
