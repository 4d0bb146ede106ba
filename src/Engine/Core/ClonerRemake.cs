using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>
/// Makes a destroyed clone of a recycled template over into what a fresh clone would be: the
/// same tree, public fields copied from the template as a clone's are, the rest of each
/// component's state set back to what its initialisers give. A collection a readonly field
/// starts with empty is emptied. A component whose initialisers make anything else mutable (an
/// array, a record, a collection that can be swapped or starts full) would have to share it or
/// make it again, so it is refused when its resetter is built, naming the field.
/// </summary>
internal static partial class Cloner
{
    private static readonly ConcurrentDictionary<Type, Action<object>> Resetters = new();

    /// <summary>Why a component of this type cannot be made over, or null when it can.</summary>
    public static string? WhyNotRemade(Type type)
    {
        try
        {
            ResetterFor(type);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>True when the kept tree still has the template's shape: the same components in
    /// the same order on every object, and the same children.</summary>
    public static bool SameShape(SceneObject template, SceneObject kept)
    {
        var a = template.Components;
        var b = kept.Components;
        if (a.Count != b.Count || template.Transform.ChildCount != kept.Transform.ChildCount)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].GetType() != b[i].GetType())
            {
                return false;
            }
        }

        for (int i = 0; i < template.Transform.ChildCount; i++)
        {
            if (!SameShape(template.Transform.GetChild(i).Object, kept.Transform.GetChild(i).Object))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes the kept tree (detached, of the template's shape) a fresh copy of the
    /// template; the caller attaches and awakens it.</summary>
    public static SceneObject Remake(SceneObject template, SceneObject kept) =>
        Walk(template, kept, static (source, target, ctx) =>
        {
            RemakeObjects(source, target!, ctx);
            return target!;
        });

    private static void RemakeObjects(SceneObject source, SceneObject target, Context ctx)
    {
        target.Name = source.Name;
        target.IsDestroyed = false;
        target.IsGone = false;
        Pair(source, target, ctx);

        var components = source.Components;
        var made = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var m = made[i];
            var type = c.GetType();
            var copier = CopierFor(type);
            ResetterFor(type)(m);
            m.Awoken = false;
            m.Started = false;
            m.Removed = false;
            ctx.Copies[c] = m;
            ctx.Components.Add((c, m, copier));
        }

        var st = source.Transform;
        for (int i = 0; i < st.ChildCount; i++)
        {
            RemakeObjects(st.GetChild(i).Object, target.Transform.GetChild(i).Object, ctx);
        }
    }

    private static Action<object> ResetterFor(Type type) =>
        Resetters.TryGetValue(type, out var reset) ? reset : NewResetterFor(type);

    /// <summary>Sets a component's run-time fields to those of one made fresh (held by the
    /// resetter itself).</summary>
    private static Action<object> NewResetterFor(Type type)
    {
        lock (BuildLock)
        {
            if (Resetters.TryGetValue(type, out var built))
            {
                return built;
            }

            var pristine = FactoryFor(type)();
            var to = Expression.Parameter(typeof(object), "to");
            var s = Expression.Constant(pristine, type);
            var d = Expression.Variable(type, "d");
            var body = new List<Expression> { Expression.Assign(d, Expression.Convert(to, type)) };

            foreach (var f in RunTimeFields(type))
            {
                var start = f.GetValue(pristine);
                if (IsSettled(f.FieldType) || start == null)
                {
                    // A readonly field that starts with nothing or with a settled value keeps it for life.
                    if (!f.IsInitOnly)
                    {
                        body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
                    }
                }
                else if (f.IsInitOnly && IsEmptyCollection(start))
                {
                    // Its own for life, so emptying it is starting it afresh, and what it had
                    // grown to is kept for the next life.
                    body.Add(Expression.Call(Expression.Field(d, f), f.FieldType.GetMethod("Clear", Type.EmptyTypes)!));
                }
                else
                {
                    throw new InvalidOperationException(
                        $"Component {type.Name} cannot be recycled: '{f.Name}' starts as a {Describe(f.FieldType)} of its own, which a remade copy would have to share");
                }
            }

            body.Add(Expression.Empty());
            var reset = Expression.Lambda<Action<object>>(Expression.Block(new[] { d }, body), to).Compile();
            Resetters[type] = reset;
            return reset;
        }
    }

    /// <summary>What is not authored: the non-public fields, and the public ones a clone does not
    /// take from its template (its routines).</summary>
    private static IEnumerable<FieldInfo> RunTimeFields(Type type)
    {
        var publicFields = new HashSet<FieldInfo>(FieldsOf(type, publicOnly: true));
        foreach (var f in FieldsOf(type, publicOnly: false))
        {
            if ((!publicFields.Contains(f) || f.FieldType == typeof(RoutineHandle)) && !f.IsDefined(typeof(KeptWhenRemadeAttribute)))
            {
                yield return f;
            }
        }
    }

    private static bool IsEmptyCollection(object value)
    {
        var t = value.GetType();
        // Asked once per type, when its resetter is built: a set is no ICollection.
        return t.IsGenericType && CollectionCopies.ContainsKey(t.GetGenericTypeDefinition())
            && t.GetProperty("Count")?.GetValue(value) is 0;
    }

    /// <summary>Values that can be handed from one object to another as they are.</summary>
    private static bool IsSettled(Type t) =>
        t.IsValueType ? IsValue(t) : t == typeof(string) || IsAsset(t) || typeof(Delegate).IsAssignableFrom(t);
}

/// <summary>Engine state a made-over clone keeps from its last life, for it is the same in
/// every life: the physics shapes of its colliders and its body.</summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptWhenRemadeAttribute : Attribute
{
}
