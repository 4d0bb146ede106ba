using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>A cell of an area map: column from the left, row from the top.</summary>
public readonly record struct AreaCell(int Column, int Row);

/// <summary>The grid an area was drawn on, kept after loading so content checks can ask where
/// one can walk. Area space is the area root's own: the map's top-left corner is the origin, x
/// grows to the right and y upwards, so the rows lie below y = 0.</summary>
public sealed class AreaMap
{
    private readonly bool[,] walkable;

    internal AreaMap(string id, string file, float cellSize, bool[,] walkable)
    {
        Id = id;
        File = file;
        CellSize = cellSize;
        this.walkable = walkable;
    }

    public string Id { get; }

    public string File { get; }

    public float CellSize { get; }

    public int Width => walkable.GetLength(0);

    public int Height => walkable.GetLength(1);

    /// <summary>Cells that are on the map and not walls.</summary>
    public IEnumerable<AreaCell> WalkableCells
    {
        get
        {
            for (int row = 0; row < Height; row++)
            {
                for (int column = 0; column < Width; column++)
                {
                    if (walkable[column, row])
                    {
                        yield return new AreaCell(column, row);
                    }
                }
            }
        }
    }

    public bool IsWalkable(AreaCell cell) =>
        cell.Column >= 0 && cell.Row >= 0 && cell.Column < Width && cell.Row < Height && walkable[cell.Column, cell.Row];

    /// <summary>The cell a point of area space lies in, or null off the map.</summary>
    public AreaCell? CellAt(Vector2 areaPosition)
    {
        int column = (int)MathF.Floor(areaPosition.X / CellSize);
        int row = (int)MathF.Floor(-areaPosition.Y / CellSize);
        return column >= 0 && row >= 0 && column < Width && row < Height ? new AreaCell(column, row) : null;
    }

    public Vector2 CenterOf(AreaCell cell) => new((cell.Column + 0.5f) * CellSize, -(cell.Row + 0.5f) * CellSize);

    /// <summary>Whether <paramref name="to"/> can be walked to from <paramref name="from"/> in
    /// steps to the four neighbouring cells, over walkable cells only.</summary>
    public bool Reachable(AreaCell from, AreaCell to) => ReachableFrom(from).Contains(to);

    /// <summary>Every cell that can be walked to from <paramref name="from"/> (itself included,
    /// when walkable): one search answers for any number of cells.</summary>
    public IReadOnlySet<AreaCell> ReachableFrom(AreaCell from)
    {
        var seen = new HashSet<AreaCell>();
        if (!IsWalkable(from))
        {
            return seen;
        }

        var queue = new Queue<AreaCell>();
        seen.Add(from);
        queue.Enqueue(from);
        while (queue.TryDequeue(out var cell))
        {
            foreach (var next in Neighbours(cell))
            {
                if (IsWalkable(next) && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        return seen;
    }

    private static AreaCell[] Neighbours(AreaCell c) =>
    [
        c with { Column = c.Column + 1 },
        c with { Column = c.Column - 1 },
        c with { Row = c.Row + 1 },
        c with { Row = c.Row - 1 },
    ];
}
