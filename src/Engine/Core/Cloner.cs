using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace OutpostZ.Engine;

/// <summary>
/// Deep-copies template trees for <see cref="World.Clone(SceneObject, System.Numerics.Vector3, float, Transform?)"/>.
/// A component is built fresh (so its private state starts from the initialisers) and receives
/// the template's public fields. References into the template tree are remapped to the copy,
/// references out of it are kept, assets are shared and plain records are copied so each clone
/// owns its own arrays. The per-type copy is compiled once, because bullets and zombies are
/// cloned many times a second.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Context>> ComponentCopiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Context>> RecordCopiers = new();
    private static readonly ConcurrentDictionary<Type, FieldKind> Kinds = new();

    private static readonly MethodInfo MapMethod = typeof(Context).GetMethod(nameof(Context.Map))!;
    private static readonly MethodInfo SetValueMethod = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), new[] { typeof(object), typeof(object) })!;

    private enum FieldKind
    {
        /// <summary>Values, strings and assets: copied as they are.</summary>
        Plain,

        /// <summary>Objects, components, transforms, records and arrays: mapped per clone.</summary>
        Mapped,
    }

    /// <summary>Copies the tree detached from any scene; the caller attaches and awakens it.</summary>
    public static SceneObject CopyTree(SceneObject template, World world)
    {
        var ctx = new Context();
        var copy = CopyObjects(template, ctx);
        copy.Space = template.Space;

        // Fields last: a component may point at one made later in the walk.
        foreach (var (source, target) in ctx.Components)
        {
            CopierFor(source.GetType())(source, target, ctx);
        }

        return copy;
    }

    private static SceneObject CopyObjects(SceneObject source, Context ctx)
    {
        var copy = new SceneObject(source.Name);
        copy.SetActiveSelfSilently(source.ActiveSelf);
        ctx.Map_[source] = copy;
        ctx.Map_[source.Transform] = copy.Transform;
        var st = source.Transform;
        var ct = copy.Transform;
        ct.LocalPosition = st.LocalPosition;
        ct.LocalRotation = st.LocalRotation;
        ct.LocalMirror = st.LocalMirror;
        ct.LocalScale = st.LocalScale;

        foreach (var c in source.Components)
        {
            var made = FactoryFor(c.GetType())();
            ctx.Map_[c] = made;
            ctx.Components.Add((c, made));
            copy.AddComponent(made);
        }

        foreach (var child in st.Children)
        {
            var childCopy = CopyObjects(child.Object, ctx);
            childCopy.Transform.SetParent(ct, keepWorld: false);
        }

        return copy;
    }

    private static Func<Component> FactoryFor(Type type) => Factories.GetOrAdd(type, static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component {t.Name} needs a parameterless constructor to be cloned.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    });

    private static Action<object, object, Context> CopierFor(Type type) =>
        ComponentCopiers.GetOrAdd(type, static t => BuildCopier(t, publicOnly: true));

    private static Action<object, object, Context> RecordCopierFor(Type type) =>
        RecordCopiers.GetOrAdd(type, static t => BuildCopier(t, publicOnly: false));

    /// <summary>Components copy their public fields (authored values); records copy every field,
    /// since a record's private state is its data.</summary>
    private static Action<object, object, Context> BuildCopier(Type type, bool publicOnly)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(Context), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };

        foreach (var f in FieldsOf(type, publicOnly))
        {
            Expression value = Expression.Field(s, f);
            if (KindOf(f.FieldType) == FieldKind.Mapped)
            {
                value = Expression.Convert(Expression.Call(ctx, MapMethod, Expression.Convert(value, typeof(object))), f.FieldType);
            }

            body.Add(f.IsInitOnly
                ? Expression.Call(Expression.Constant(f), SetValueMethod, Expression.Convert(d, typeof(object)), Expression.Convert(value, typeof(object)))
                : Expression.Assign(Expression.Field(d, f), value));
        }

        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, Context>>(block, src, dst, ctx).Compile();
    }

    private static IEnumerable<FieldInfo> FieldsOf(Type type, bool publicOnly)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        if (!publicOnly)
        {
            flags |= BindingFlags.NonPublic;
        }

        for (var t = type; t != null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (!f.IsLiteral)
                {
                    yield return f;
                }
            }
        }
    }

    private static FieldKind KindOf(Type type) => Kinds.GetOrAdd(type, static t =>
    {
        if (t.IsValueType || t == typeof(string) || IsAsset(t) || typeof(Delegate).IsAssignableFrom(t))
        {
            return FieldKind.Plain;
        }

        return FieldKind.Mapped;
    });

    /// <summary>Assets are shared by every clone.</summary>
    internal static bool IsAsset(Type t) =>
        t == typeof(Sprite) || t == typeof(Sound) || t == typeof(SpriteAtlas) || t == typeof(BitmapFont)
        || t == typeof(Color) || t == typeof(Wait) || t == typeof(World) || t == typeof(Type);

    /// <summary>One clone's bookkeeping: what each template piece became.</summary>
    internal sealed class Context
    {
        public readonly Dictionary<object, object> Map_ = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Target)> Components = new();

        public object? Map(object? value)
        {
            if (value == null)
            {
                return null;
            }

            if (Map_.TryGetValue(value, out var mapped))
            {
                return mapped;
            }

            switch (value)
            {
                // Outside the template: the clone points at the same thing the template does.
                case SceneObject or Component or Transform:
                    return value;
                case Array array:
                    return CopyArray(array);
            }

            var type = value.GetType();
            if (IsAsset(type) || type.IsValueType || value is string || value is Delegate)
            {
                return value;
            }

            if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var copyList = (IList)Activator.CreateInstance(type, list.Count)!;
                Map_[value] = copyList;
                foreach (var item in list)
                {
                    copyList.Add(Map(item));
                }

                return copyList;
            }

            if (type.Namespace != null && type.Namespace.StartsWith("System", StringComparison.Ordinal))
            {
                // Library types (dictionaries, streams…) are not authored data; share them.
                return value;
            }

            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            Map_[value] = copy;
            RecordCopierFor(type)(value, copy, this);
            return copy;
        }

        private Array CopyArray(Array array)
        {
            var copy = (Array)array.Clone();
            Map_[array] = copy;
            var elem = array.GetType().GetElementType()!;
            if (array.Rank == 1 && KindOf(elem) == FieldKind.Mapped)
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    copy.SetValue(Map(array.GetValue(i)), i);
                }
            }

            return copy;
        }
    }
}
