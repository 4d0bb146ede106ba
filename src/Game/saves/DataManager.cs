using System.Reflection;
using System.Runtime.CompilerServices;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>Writes and reads the two save records as their binary object-graph files. A
/// record's members are its public fields, in the order they are declared and by their own
/// names, so the file format follows the record and no list of names can drift from it.</summary>
public static class DataManager
{
    private static readonly Dictionary<Type, Shape> shapes = new[] { typeof(ImportantData), typeof(WeaponData) }.ToDictionary(t => t, Shape.Of);

    /// <summary>Replaces the file at once (the old one kept as its backup); on failure the file
    /// is as it was and the result says why.</summary>
    public static StorageResult BinarySerialize<T>(T t, string filePath, IUserFiles files, string library)
        where T : class => files.Write(filePath, Serialize(t, library), keepBackup: true);

    /// <summary>The record the file holds; a <see cref="SaveFormatException"/> when there is no
    /// file, it cannot be read (not a regular file, or past <see cref="SaveFiles.Cap"/>), or it
    /// is not exactly one <typeparamref name="T"/>.</summary>
    public static T BinaryDeserialize<T>(string filePath, IUserFiles files)
        where T : class
    {
        var read = files.Read(filePath, out byte[]? bytes, SaveFiles.Cap);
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
        return new SaveGraph(library, shape.ClassName, shape.Names, shape.Fields.Select(f => f.GetValue(t)!).ToArray()).ToBytes();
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

        return (T)shape.Create(graph);
    }

    /// <summary>Either record, whichever the bytes hold.</summary>
    public static object DeserializeAny(ReadOnlySpan<byte> bytes)
    {
        var graph = SaveGraph.Parse(bytes);
        var shape = shapes.Values.FirstOrDefault(s => s.ClassName == graph.ClassName)
            ?? throw new SaveFormatException($"it holds a '{graph.ClassName}', which is no save record");
        return shape.Create(graph);
    }

    /// <summary>The record's members in file order, each with its name and its value (an
    /// <see cref="int"/> or an <see cref="int"/>[]).</summary>
    public static IEnumerable<(string Name, object Value)> Members(object record) =>
        ShapeOf(record.GetType()).Fields.Select(f => (f.Name, f.GetValue(record)!));

    private static Shape ShapeOf(Type type) =>
        shapes.TryGetValue(type, out var shape) ? shape : throw new ArgumentException($"{type.Name} is not a save record", nameof(type));

    private sealed record Shape(Type Type, FieldInfo[] Fields)
    {
        public string ClassName => Type.Name;

        public string[] Names { get; } = Fields.Select(f => f.Name).ToArray();

        /// <summary>Declaration order is the order of the fields' metadata.</summary>
        public static Shape Of(Type type) => new(type, type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray());

        /// <summary>The record with each field set from the graph's member of the same name and
        /// kind, wherever the graph placed it.</summary>
        public object Create(SaveGraph graph)
        {
            if (graph.Names.Length != Fields.Length || graph.Names.Distinct(StringComparer.Ordinal).Count() != graph.Names.Length)
            {
                throw new SaveFormatException($"its members are not those of a '{ClassName}'");
            }

            object record = RuntimeHelpers.GetUninitializedObject(Type);
            foreach (var field in Fields)
            {
                int at = Array.IndexOf(graph.Names, field.Name);
                if (at < 0)
                {
                    throw new SaveFormatException($"member '{field.Name}' is missing");
                }

                if (!field.FieldType.IsInstanceOfType(graph.Values[at]))
                {
                    throw new SaveFormatException($"member '{field.Name}' has the wrong type");
                }

                field.SetValue(record, graph.Values[at]);
            }

            return record;
        }
    }
}
