using System.Globalization;
using System.Numerics;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>What the stage cycle takes from a combat area by position, held to the area's
/// drawn map: the spawn group, the exit door and the four bound markers come first, every
/// spawn point stands where the view can reach it, off the walls, with a way to the entry, and
/// the door can be walked to from the entry. The list of areas must always give a different
/// one from the last.</summary>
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
            yield return new(door, $"child 1 {Excerpt.Quote(door.Name)} is the exit door and needs a NextAreaDoor");
        }

        if (door.GetComponent<Animator>() is not { } animator)
        {
            yield return new(door, $"child 1 {Excerpt.Quote(door.Name)} is the exit door and needs an Animator with states \"Open\" and \"Close\"");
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
            yield return new(bounds.Object, $"child 2 {Excerpt.Quote(bounds.Object.Name)} holds the four bound markers (top, bottom, right, left); it has {bounds.ChildCount}");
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
            yield return new(spawns.Object, $"the spawn group {Excerpt.Quote(spawns.Object.Name)} has no spawn points");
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

        // Searched once: an area may hold many spawn points, each asking the same question.
        var reachable = entry is { } from ? map.ReachableFrom(from) : new HashSet<AreaCell>();
        if (reachable.Count > 0 && door.GetComponent<NextAreaDoor>() != null && DoorProblem(door, map, origin, reachable) is { } doorProblem)
        {
            // A missing trigger is the door's own fault; a door walled off is the area's layout.
            yield return new(doorProblem.OfDoor ? door : spawns.Object, doorProblem.Message);
        }

        foreach (var point in spawns.Children)
        {
            var at = Flat(point.Position);
            string who = $"spawn point {Excerpt.Quote(point.Object.Name)} at {Text(at)}";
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
            else if (reachable.Count > 0 && !reachable.Contains(c))
            {
                yield return new(point.Object, $"{who} has no way to the entry point");
            }
        }
    }

    /// <summary>The draw of the next area redraws until it differs from the last, by place in
    /// the list: one area (or one named twice) would leave it nothing different to find.</summary>
    public override IEnumerable<ListProblem> CheckList(IReadOnlyList<string> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            if (!seen.Add(entries[i]))
            {
                yield return new(i, $"{Excerpt.Quote(entries[i])} is in the list twice, so an area could follow itself");
            }
        }

        if (seen.Count < 2)
        {
            yield return new(null, $"the next area is drawn to differ from the last, so the list needs at least two different areas; it has {seen.Count}");
        }
    }

    /// <summary>Whether a cell the door's trigger covers can be walked to from the entry: the
    /// survivor leaves an area by walking into that trigger.</summary>
    private static (bool OfDoor, string Message)? DoorProblem(SceneObject door, AreaMap map, Vector2 origin, IReadOnlySet<AreaCell> reachable)
    {
        var triggers = door.GetComponents<Collider>().Where(c => c.isTrigger).ToList();
        if (triggers.Count == 0)
        {
            return (true, $"the exit door {Excerpt.Quote(door.Name)} has no trigger collider for the survivor to walk into");
        }

        foreach (var trigger in triggers)
        {
            var centre = Flat(door.Transform.TransformPoint(new Vector3(trigger.offset, 0f))) - origin;
            var half = Vector2.Abs(HalfExtent(trigger) * Flat(door.Transform.LossyScale));
            var (firstColumn, lastColumn) = Span(centre.X - half.X, centre.X + half.X, map.CellSize, map.Width);
            var (firstRow, lastRow) = Span(-(centre.Y + half.Y), -(centre.Y - half.Y), map.CellSize, map.Height);
            for (int row = firstRow; row <= lastRow; row++)
            {
                for (int column = firstColumn; column <= lastColumn; column++)
                {
                    if (reachable.Contains(new AreaCell(column, row)))
                    {
                        return null;
                    }
                }
            }
        }

        var at = Flat(door.Transform.Position);
        return (false, $"the exit door {Excerpt.Quote(door.Name)} at {Text(at)} has no way to it from the entry point, so the area could never be left");
    }

    /// <summary>The cells a stretch from <paramref name="low"/> to <paramref name="high"/> covers
    /// (area units from the map's left or top edge), of a map <paramref name="cells"/> wide; empty
    /// when it misses the map.</summary>
    private static (int First, int Last) Span(float low, float high, float cellSize, int cells)
    {
        float first = MathF.Floor(low / cellSize), last = MathF.Ceiling(high / cellSize) - 1;
        return ((int)Math.Clamp(first, 0f, cells), (int)Math.Clamp(last, -1f, cells - 1));
    }

    private static Vector2 HalfExtent(Collider c) => c switch
    {
        BoxCollider box => box.size / 2f,
        CapsuleCollider capsule => capsule.size / 2f,
        CircleCollider circle => new Vector2(circle.radius),
        _ => Vector2.Zero,
    };

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static string Text(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Text(Vector2 v) => $"({Text(v.X)}, {Text(v.Y)})";
}
