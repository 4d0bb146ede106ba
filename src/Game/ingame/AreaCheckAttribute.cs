using System.Globalization;
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What the stage cycle takes from a combat area by position, held to the area's
/// drawn map: the spawn group, the exit door and the four bound markers come first, and every
/// spawn point stands where the view can reach it, off the walls, with a way to the entry.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AreaCheckAttribute : TemplateCheckAttribute
{
    /// <summary>Half the world view (the camera's 3.75 up and down, 16:9 across): bounds hold
    /// the view's centre, so a point may lie this far beyond them and still be on screen.</summary>
    public const float HalfViewHeight = 3.75f;

    public const float HalfViewWidth = HalfViewHeight * 16f / 9f;

    public override IEnumerable<TemplateProblem> Check(string id, SceneObject template, ContentLibrary library)
    {
        var root = template.Transform;
        if (root.ChildCount < 3)
        {
            yield return new(null, $"an area's first three children are the spawn group, the exit door and the bound markers; it has {root.ChildCount}");
            yield break;
        }

        var spawns = root.GetChild(0);
        var door = root.GetChild(1).Object;
        var bounds = root.GetChild(2);

        if (door.GetComponent<NextAreaDoor>() == null)
        {
            yield return new(door, $"child 1 '{door.Name}' is the exit door and needs a NextAreaDoor");
        }

        if (door.GetComponent<Animator>() is not { } animator)
        {
            yield return new(door, $"child 1 '{door.Name}' is the exit door and needs an Animator with states \"Open\" and \"Close\"");
        }
        else
        {
            foreach (string state in new[] { "Open", "Close" }.Where(s => !animator.states.Any(a => a.name == s)))
            {
                yield return new(door, $"the exit door's Animator has no state \"{state}\"");
            }
        }

        (float Top, float Bottom, float Right, float Left)? box = null;
        if (bounds.ChildCount != 4)
        {
            yield return new(bounds.Object, $"child 2 '{bounds.Object.Name}' holds the four bound markers (top, bottom, right, left); it has {bounds.ChildCount}");
        }
        else
        {
            box = (bounds.GetChild(0).Position.Y, bounds.GetChild(1).Position.Y, bounds.GetChild(2).Position.X, bounds.GetChild(3).Position.X);
            if (box.Value.Top <= box.Value.Bottom)
            {
                yield return new(bounds.Object, $"the top bound (y {Text(box.Value.Top)}) must lie above the bottom bound (y {Text(box.Value.Bottom)})");
            }

            if (box.Value.Right <= box.Value.Left)
            {
                yield return new(bounds.Object, $"the right bound (x {Text(box.Value.Right)}) must lie right of the left bound (x {Text(box.Value.Left)})");
            }
        }

        if (spawns.ChildCount == 0)
        {
            yield return new(spawns.Object, $"the spawn group '{spawns.Object.Name}' has no spawn points");
        }

        if (!library.AreaMaps.TryGetValue(id, out var map))
        {
            yield return new(null, "a combat area is drawn as a map in content/areas/, which shows where one can walk");
            yield break;
        }

        var origin = Flat(root.Position);
        var entry = map.CellAt(Flat(spawns.Position) - origin);
        if (entry is not { } entryCell || !map.IsWalkable(entryCell))
        {
            yield return new(spawns.Object, $"the entry point {Text(Flat(spawns.Position))} is {(entry == null ? "off the map" : "in a wall")}");
        }

        foreach (var point in spawns.Children)
        {
            var at = Flat(point.Position);
            string who = $"spawn point '{point.Object.Name}' at {Text(at)}";
            if (box is var (top, bottom, right, left)
                && (at.X < left - HalfViewWidth || at.X > right + HalfViewWidth || at.Y < bottom - HalfViewHeight || at.Y > top + HalfViewHeight))
            {
                yield return new(point.Object, $"{who} lies beyond what the view can show within the bounds");
            }

            var cell = map.CellAt(at - origin);
            if (cell is not { } c || !map.IsWalkable(c))
            {
                yield return new(point.Object, $"{who} is {(cell == null ? "off the map" : "in a wall")}");
            }
            else if (entry is { } e && map.IsWalkable(e) && !map.Reachable(c, e))
            {
                yield return new(point.Object, $"{who} has no way to the entry point");
            }
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static string Text(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Text(Vector2 v) => $"({Text(v.X)}, {Text(v.Y)})";
}
