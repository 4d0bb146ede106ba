namespace OutpostZ.Engine;

/// <summary>A read-only view of a list the engine keeps (a transform's children, an object's
/// components). A foreach over it takes the list's own enumerator, so walking a tree every frame
/// makes no garbage; as an interface it is any read-only list.</summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private static readonly List<T> None = new();

    private readonly List<T>? list;

    internal ListView(List<T>? list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public T this[int index] => (list ?? None)[index];

    public List<T>.Enumerator GetEnumerator() => (list ?? None).GetEnumerator();

    /// <summary>Appends them to a list, as a list's own AddRange would.</summary>
    public void AddTo(List<T> into) => into.AddRange(list ?? None);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
