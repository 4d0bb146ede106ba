namespace OutpostZ.Engine;

/// <summary>The components of one object that listen to some contact callback, in the order
/// they sit on it, and which callbacks any of them listens to. A crowd's contacts are many, and
/// most of each object's components hear none of them: a contact reads only these.</summary>
internal sealed class ContactListeners
{
    private Component[] items = new Component[1];

    /// <summary>Every callback some listed component listens to.</summary>
    public int Mask { get; private set; }

    public int Count { get; private set; }

    public Component this[int i] => items[i];

    /// <summary>Components are only ever added at the end of an object's list.</summary>
    public void Add(Component c)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = c;
        Mask |= c.ContactCallbacks;
    }

    /// <returns>Whether any listener is left.</returns>
    public bool Remove(Component c)
    {
        int at = Array.IndexOf(items, c, 0, Count);
        if (at < 0)
        {
            return Count > 0;
        }

        Array.Copy(items, at + 1, items, at, Count - at - 1);
        items[--Count] = null!;
        Mask = 0;
        for (int i = 0; i < Count; i++)
        {
            Mask |= items[i].ContactCallbacks;
        }

        return Count > 0;
    }
}
