using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Writes and reads the two save records as their binary object-graph files.</summary>
public static class DataManager
{
    private static readonly Dictionary<Type, Shape> shapes = new()
    {
        [typeof(ImportantData)] = new Shape(
            nameof(ImportantData),
            new[] { "money", "headCollection", "hairCollection", "eyeCollection", "currentEquip", "bodyCollection" },
            o => o is ImportantData d ? new object[] { d.money, d.headCollection, d.hairCollection, d.eyeCollection, d.currentEquip, d.bodyCollection } : null,
            v => new ImportantData((int)v[0], (int[])v[1], (int[])v[2], (int[])v[3], (int[])v[4], (int[])v[5])),
        [typeof(WeaponData)] = new Shape(
            nameof(WeaponData),
            new[] { "pistolCollection", "smgCollection", "akCollection", "m16Collection", "uziCollection", "shotgunCollection", "grenadeCollection", "molotovCollection", "currentWeapon" },
            o => o is WeaponData d ? new object[] { d.pistolCollection, d.smgCollection, d.akCollection, d.m16Collection, d.uziCollection, d.shotgunCollection, d.grenadeCollection, d.molotovCollection, d.currentWeapon } : null,
            v => new WeaponData((int[])v[0], (int[])v[1], (int[])v[2], (int[])v[3], (int[])v[4], (int[])v[5], (int[])v[6], (int[])v[7], (int[])v[8])),
    };

    /// <summary>Replaces the file at once (the old one kept as its backup); on failure the file
    /// is as it was and the result says why.</summary>
    public static StorageResult BinarySerialize<T>(T t, string filePath, IUserFiles files, string library)
        where T : class => files.Write(filePath, Serialize(t, library), keepBackup: true);

    /// <summary>The record the file holds; a <see cref="SaveFormatException"/> when there is no
    /// file, it cannot be read, or it is not exactly one <typeparamref name="T"/>.</summary>
    public static T BinaryDeserialize<T>(string filePath, IUserFiles files)
        where T : class
    {
        var read = files.Read(filePath, out byte[]? bytes);
        if (!read.Ok)
        {
            throw new SaveFormatException($"it cannot be read ({read.Error})");
        }

        return bytes == null ? throw new SaveFormatException("there is no such file") : Deserialize<T>(bytes);
    }

    public static byte[] Serialize<T>(T t, string library)
        where T : class
    {
        var shape = ShapeOf(typeof(T));
        return new SaveGraph(library, shape.ClassName, shape.Members, shape.Values(t)!).ToBytes();
    }

    public static T Deserialize<T>(ReadOnlySpan<byte> bytes)
        where T : class
    {
        var graph = SaveGraph.Parse(bytes);
        var shape = ShapeOf(typeof(T));
        if (graph.ClassName != shape.ClassName)
        {
            throw new SaveFormatException($"it holds a '{graph.ClassName}', not a '{shape.ClassName}'");
        }

        return (T)shape.Create(MembersOf(graph, shape));
    }

    /// <summary>Either record, whichever the bytes hold.</summary>
    public static object DeserializeAny(ReadOnlySpan<byte> bytes)
    {
        var graph = SaveGraph.Parse(bytes);
        var shape = shapes.Values.FirstOrDefault(s => s.ClassName == graph.ClassName)
            ?? throw new SaveFormatException($"it holds a '{graph.ClassName}', which is no save record");
        return shape.Create(MembersOf(graph, shape));
    }

    /// <summary>The graph's members in the record's order, matched by name.</summary>
    private static object[] MembersOf(SaveGraph graph, Shape shape)
    {
        if (graph.Names.Length != shape.Members.Length || graph.Names.Distinct(StringComparer.Ordinal).Count() != graph.Names.Length)
        {
            throw new SaveFormatException($"its members are not those of a '{shape.ClassName}'");
        }

        var values = new object[shape.Members.Length];
        for (int m = 0; m < shape.Members.Length; m++)
        {
            int at = Array.IndexOf(graph.Names, shape.Members[m]);
            if (at < 0)
            {
                throw new SaveFormatException($"member '{shape.Members[m]}' is missing");
            }

            // Only the wallet of the outfit record is a single number.
            bool single = shape.Members[m] == "money";
            if ((graph.Values[at] is int) != single)
            {
                throw new SaveFormatException($"member '{shape.Members[m]}' has the wrong type");
            }

            values[m] = graph.Values[at];
        }

        return values;
    }

    private static Shape ShapeOf(Type type) =>
        shapes.TryGetValue(type, out var shape) ? shape : throw new ArgumentException($"{type.Name} is not a save record", nameof(type));

    private sealed record Shape(string ClassName, string[] Members, Func<object, object[]?> Values, Func<object[], object> Create);
}
