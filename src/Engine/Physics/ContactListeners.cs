namespace OutpostZ.Engine;

/// <summary>The components of one object that listen to some contact callback, in the order
/// they sit on it: nothing, the one listener itself, or an array of them. A crowd's contacts
/// are many and most of each object's components hear none of them, so a contact reads only
/// these; most objects that listen at all have one listener, which costs no allocation.</summary>
internal static class ContactListeners
{
    /// <summary>Components are only ever added at the end of an object's list.</summary>
    public static void Add(ref object? list, Component c)
    {
        switch (list)
        {
            case null:
                list = c;
                break;
            case Component one:
                list = new[] { one, c };
                break;
            case Component[] many:
                var grown = new Component[many.Length + 1];
                many.CopyTo(grown, 0);
                grown[many.Length] = c;
                list = grown;
                break;
        }
    }

    public static void Remove(ref object? list, Component c)
    {
        if (list == c)
        {
            list = null;
        }
        else if (list is Component[] many && Array.IndexOf(many, c) is var at and >= 0)
        {
            if (many.Length == 2)
            {
                list = many[1 - at];
                return;
            }

            var shrunk = new Component[many.Length - 1];
            Array.Copy(many, 0, shrunk, 0, at);
            Array.Copy(many, at + 1, shrunk, at, many.Length - at - 1);
            list = shrunk;
        }
    }

    /// <summary>The i-th listener, or null past the last.</summary>
    public static Component? At(object? list, int i) => list switch
    {
        Component one => i == 0 ? one : null,
        Component[] many => i < many.Length ? many[i] : null,
        _ => null,
    };
}
