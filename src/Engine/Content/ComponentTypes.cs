using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>Component classes by their short name, from the engine and the game assemblies.</summary>
internal sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> byName = new();

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies.Distinct())
        {
            foreach (var t in asm.GetTypes())
            {
                if (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && !t.IsGenericTypeDefinition)
                {
                    if (!byName.TryGetValue(t.Name, out var list))
                    {
                        byName[t.Name] = list = new List<Type>();
                    }

                    list.Add(t);
                }
            }
        }
    }

    /// <summary>The type, or null with a reason ("unknown" or "ambiguous").</summary>
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (!byName.TryGetValue(name, out var list))
        {
            problem = $"unknown component type {Excerpt.Quote(name)}";
            return null;
        }

        if (list.Count > 1)
        {
            problem = $"ambiguous component type {Excerpt.Quote(name)}: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }

        return list[0];
    }
}

/// <summary>Public instance fields of a type, looked up once per type.</summary>
internal static class FieldCache
{
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> Cache = new();

    public static FieldInfo? Get(Type type, string name)
    {
        Dictionary<string, FieldInfo>? fields;
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out fields))
            {
                fields = new Dictionary<string, FieldInfo>();
                foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (!f.IsInitOnly)
                    {
                        fields[f.Name] = f;
                    }
                }

                Cache[type] = fields;
            }
        }

        return fields.TryGetValue(name, out var fi) ? fi : null;
    }

    /// <summary>The text link a field's value must resolve to, if any.</summary>
    public static ContentLinkAttribute? Link(FieldInfo field) => Attributes(field).Link;

    /// <summary>What the code declares it does to the animator a field refers to.</summary>
    public static DrivesAnimatorAttribute[] Drives(MemberInfo member) => Attributes(member).Drives;

    /// <summary>The check the templates a field names must pass, if any.</summary>
    public static TemplateCheckAttribute? TemplateCheck(FieldInfo field) => Attributes(field).Check;

    private static readonly Dictionary<MemberInfo, (ContentLinkAttribute? Link, DrivesAnimatorAttribute[] Drives, TemplateCheckAttribute? Check)> Marks = new();

    private static (ContentLinkAttribute? Link, DrivesAnimatorAttribute[] Drives, TemplateCheckAttribute? Check) Attributes(MemberInfo member)
    {
        lock (Marks)
        {
            if (!Marks.TryGetValue(member, out var m))
            {
                m = (member.GetCustomAttribute<ContentLinkAttribute>(), member.GetCustomAttributes<DrivesAnimatorAttribute>(inherit: true).ToArray(), member.GetCustomAttribute<TemplateCheckAttribute>());
                Marks[member] = m;
            }

            return m;
        }
    }
}
