using System.Collections;
using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>A field the component cannot work without: a reference must be set, a text or a
/// list must not be empty. Every built template and scene object is held to it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>A list that runs parallel to another list field of the same component (a drop
/// table's templates and their chances): both must have the same number of entries.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SameLengthAsAttribute : Attribute
{
    public SameLengthAsAttribute(string field) => Field = field;

    public string Field { get; }
}

/// <summary>A component that takes another from its own object at set-up and cannot work
/// without it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class NeedsComponentAttribute : Attribute
{
    public NeedsComponentAttribute(Type type) => Type = type;

    public Type Type { get; }
}

/// <summary>A component whose fields hold a rule among themselves that no mark can say (a
/// catalogue whose entries must each know their own place). It is asked once its references
/// are resolved, with every other requirement.</summary>
public interface IContentRule
{
    /// <summary>Each broken rule with the field it concerns (null: the component as a whole).</summary>
    IEnumerable<(string? Field, string Problem)> ContentProblems();
}

/// <summary>What a built component lacks, by the marks of its class and fields.</summary>
internal static class ContentRequirements
{
    private static readonly Dictionary<Type, (FieldInfo[] Required, (FieldInfo Field, FieldInfo Other)[] Parallel, Type[] Needs)> Marks = new();

    /// <summary>Each problem with the field it concerns (null: the component as a whole).</summary>
    public static IEnumerable<(string? Field, string Problem)> Problems(Component component)
    {
        var root = component.Transform;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        if (root.Object.Recycle && Cloner.WhyNotRemade(component.GetType()) is { } why)
        {
            yield return (null, why);
        }

        var (required, parallel, needs) = MarksOf(component.GetType());
        foreach (var type in needs)
        {
            if (component.Object.GetComponent(type) == null)
            {
                yield return (null, $"needs {type.Name} on its object");
            }
        }

        foreach (var f in required)
        {
            if (IsMissing(f.GetValue(component)))
            {
                yield return (f.Name, $"'{f.Name}' must be set");
            }
        }

        foreach (var (f, other) in parallel)
        {
            int a = Count(f.GetValue(component)), b = Count(other.GetValue(component));
            if (a != b)
            {
                yield return (f.Name, $"'{f.Name}' has {a} entries but '{other.Name}' has {b}; they go in pairs");
            }
        }

        if (component is IContentRule rule)
        {
            foreach (var problem in rule.ContentProblems())
            {
                yield return problem;
            }
        }
    }

    private static bool IsMissing(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        ICollection c => c.Count == 0,
        _ => false,
    };

    private static int Count(object? value) => value is ICollection c ? c.Count : 0;

    private static (FieldInfo[] Required, (FieldInfo Field, FieldInfo Other)[] Parallel, Type[] Needs) MarksOf(Type type)
    {
        lock (Marks)
        {
            if (!Marks.TryGetValue(type, out var m))
            {
                var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
                var required = fields.Where(f => f.IsDefined(typeof(RequiredAttribute))).ToArray();
                var parallel = fields
                    .Select(f => (Field: f, Mark: f.GetCustomAttribute<SameLengthAsAttribute>()))
                    .Where(p => p.Mark != null)
                    .Select(p => (p.Field, Other: type.GetField(p.Mark!.Field, BindingFlags.Public | BindingFlags.Instance)
                        ?? throw new InvalidOperationException($"{type.Name}.{p.Field.Name}: no field '{p.Mark.Field}' to match in length")))
                    .ToArray();
                var needs = type.GetCustomAttributes<NeedsComponentAttribute>(inherit: true).Select(n => n.Type).Distinct().ToArray();
                m = (required, parallel, needs);
                Marks[type] = m;
            }

            return m;
        }
    }
}
