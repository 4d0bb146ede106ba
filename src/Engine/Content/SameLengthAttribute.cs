/*
 * Reports components whose paired list fields differ in length. The attribute on one field names
 * its partner; ParallelFields.Check gets the marked fields of the component's type from PairsOf,
 * reads both lists from the object and reports a mismatch where one was written. It counts what
 * the object holds, not the YAML, so it must run after the fields are set.
 */
using System.Collections;
using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>Marks a list field that is read side by side with another field of the same
/// component (a drop table's items and their chances): a component whose two lists differ in
/// length is a content error.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SameLengthAttribute : Attribute
{
    /// <summary>
    /// The name is not tested here; Check looks it up and reports one that matches no field.
    /// </summary>
    public SameLengthAttribute(string other) => Other = other;

    /// <summary>The name of the parallel field.</summary>
    public string Other { get; }
}

/// <summary>Checks the <see cref="SameLengthAttribute"/> pairs of a built component.</summary>
internal static class ParallelFields
{
    private static readonly Dictionary<Type, (FieldInfo Field, string Other)[]> Pairs = new();

    public static void Check(Component component, ComponentDefinition definition, ContentErrors errors, string who)
    {
        var type = component.GetType();
        foreach (var (field, otherName) in PairsOf(type))
        {
            var other = FieldCache.Get(type, otherName);
            if (other == null)
            {
                errors.Add(definition.File, definition.Mark, $"{who}: {field.Name} is read beside {Excerpt.Quote(otherName)}, which {type.Name} has no field for");
                continue;
            }

            int a = Length(field.GetValue(component));
            int b = Length(other.GetValue(component));
            if (a == b)
            {
                continue;
            }

            string message = $"{who}: {field.Name} has {a} entries but {other.Name} has {b}; they are read side by side";
            // Points at the marked field if the YAML wrote it, else at its partner, else at the
            // whole component, as when both hold defaults.
            var at = Written(definition, field.Name) ?? Written(definition, other.Name);
            if (at != null)
            {
                errors.Add(at, message);
            }
            else
            {
                errors.Add(definition.File, definition.Mark, message);
            }
        }
    }

    private static (FieldInfo Field, string Other)[] PairsOf(Type type)
    {
        // Dictionary does not allow reads during a write, so lookup and filling share one lock.
        lock (Pairs)
        {
            if (!Pairs.TryGetValue(type, out var pairs))
            {
                pairs = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .Select(f => (Field: f, Mark: f.GetCustomAttribute<SameLengthAttribute>()))
                    .Where(p => p.Mark != null)
                    .Select(p => (p.Field, p.Mark!.Other))
                    .ToArray();
                // Types without marked fields are stored too, as an empty array, so reflection
                // runs once for each type.
                Pairs[type] = pairs;
            }

            return pairs;
        }
    }

    /// <summary>
    /// Null counts as 0, so an unset list matches an empty one.
    /// </summary>
    private static int Length(object? value) => value is ICollection c ? c.Count : 0;

    private static Located? Written(ComponentDefinition definition, string field)
    {
        foreach (var (name, at) in definition.Fields)
        {
            if (name == field)
            {
                return at;
            }
        }

        return null;
    }
}
