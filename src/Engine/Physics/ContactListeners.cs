namespace OutpostZ.Engine;

/// <summary>The components of one object that listen to some contact callback, in the order
/// they sit on it, and which callbacks any of them listens to. A crowd's contacts are many, and
/// most of each object's components hear none of them: a contact reads only these.</summary>
internal sealed class ContactListeners
{
    // Most objects that listen at all have a single listener: it is kept here, not in an array.
    private Component[]? rest;

    public ContactListeners(Component first)
    {
        First = first;
        Count = 1;
        Mask = first.ContactCallbacks;
    }

    public Component First { get; private set; }

    /// <summary>Every callback some listed component listens to.</summary>
    public int Mask { get; private set; }

    public int Count { get; private set; }

    public Component this[int i] => i == 0 ? First : rest![i - 1];

    /// <summary>Components are only ever added at the end of an object's list.</summary>
    public void Add(Component c)
    {
        rest ??= new Component[2];
        if (Count - 1 == rest.Length)
        {
            Array.Resize(ref rest, rest.Length * 2);
        }

        rest[Count - 1] = c;
        Count++;
        Mask |= c.ContactCallbacks;
    }

    /// <returns>Whether any listener is left.</returns>
    public bool Remove(Component c)
    {
        int at = -1;
        for (int i = 0; i < Count; i++)
        {
            if (this[i] == c)
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            return true;
        }

        for (int i = at; i < Count - 1; i++)
        {
            Set(i, this[i + 1]);
        }

        Count--;
        if (Count == 0)
        {
            return false;
        }

        rest![Count - 1] = null!;
        Mask = 0;
        for (int i = 0; i < Count; i++)
        {
            Mask |= this[i].ContactCallbacks;
        }

        return true;
    }

    private void Set(int i, Component c)
    {
        if (i == 0)
        {
            First = c;
        }
        else
        {
            rest![i - 1] = c;
        }
    }
}
