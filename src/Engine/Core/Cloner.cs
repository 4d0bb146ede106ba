using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace OutpostZ.Engine;

/// <summary>
/// Deep-copies template trees for <see cref="World.Clone(SceneObject, System.Numerics.Vector3, float, Transform?)"/>.
/// A component is built fresh (so its private state starts from the initialisers) and receives
/// the template's public fields. References into the template tree are remapped to the copy,
/// references out of it are kept, assets are shared, and records and collections are copied so
/// no clone shares a mutable value with its template or another clone. A field whose type the
/// cloner cannot copy is refused when the component's copier is built, never shared quietly.
/// The per-type copy is compiled once, because bullets and zombies are cloned by the hundred.
/// </summary>
internal static partial class Cloner
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Context>> ComponentCopiers = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, Context>> RecordCopiers = new();
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    private static readonly MethodInfo CopyMethod = typeof(Context).GetMethod(nameof(Context.Copy))!;
    private static readonly MethodInfo InvokeMapper = typeof(Mapper).GetMethod(nameof(Mapper.Invoke))!;
    private static readonly string EngineAssembly = typeof(Cloner).Assembly.GetName().Name!;

    // Copiers are built under one lock; what one build makes is published only when all of it
    // (records inside records included) turned out copyable.
    private static readonly object BuildLock = new();
    private static Dictionary<Type, Plan>? pendingPlans;
    private static Dictionary<Type, Action<object, object, Context>>? pendingRecords;

    /// <summary>Copies one non-null value of a reference type for one clone.</summary>
    internal delegate object Mapper(object value, Context ctx);

    /// <summary>How values of one declared type are copied: no mapper means as they are; a field
    /// left out keeps what the fresh copy starts with.</summary>
    private sealed record Plan(Mapper? Map, bool LeftOut = false);

    /// <summary>Copies the tree detached from any scene; the caller attaches and awakens it.</summary>
    public static SceneObject CopyTree(SceneObject template, World world) =>
        Walk(template, null, static (source, _, ctx) => CopyObjects(source, ctx));

    /// <summary>Pairs the template's tree with its copy (made by <paramref name="walk"/>), then
    /// copies every component's fields, and hands back the copy.</summary>
    private static SceneObject Walk(SceneObject template, SceneObject? kept, Func<SceneObject, SceneObject?, Context, SceneObject> walk)
    {
        // Effects are cloned by the hundred a second: a thread's bookkeeping is kept and
        // cleared, and a copy started inside another copy gets its own.
        var ctx = spareContext ?? new Context();
        spareContext = null;
        try
        {
            var copy = walk(template, kept, ctx);
            copy.Space = template.Space;

            // Fields last: a component may point at one made later in the walk.
            foreach (var (source, target, copier) in ctx.Components)
            {
                copier(source, target, ctx);
            }

            return copy;
        }
        finally
        {
            ctx.Copies.Clear();
            ctx.Components.Clear();
            spareContext = ctx;
        }
    }

    [ThreadStatic]
    private static Context? spareContext;

    private static SceneObject CopyObjects(SceneObject source, Context ctx)
    {
        var copy = new SceneObject(source.Name, source.Components.Count);
        Pair(source, copy, ctx);
        var st = source.Transform;
        var ct = copy.Transform;

        // Indexed: a foreach over the read-only views would box an enumerator per object.
        var components = source.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The copier first: a component that cannot be cloned fails before it is made.
            var copier = CopierFor(c.GetType());
            var made = FactoryFor(c.GetType())();
            ctx.Copies[c] = made;
            ctx.Components.Add((c, made, copier));
            copy.AddComponent(made);
        }

        for (int i = 0; i < st.ChildCount; i++)
        {
            var child = st.GetChild(i);
            var childCopy = CopyObjects(child.Object, ctx);
            childCopy.Transform.SetParent(ct, keepWorld: false);
        }

        return copy;
    }

    /// <summary>The object's own state as the template's, and the pair remembered for remapping.</summary>
    private static void Pair(SceneObject source, SceneObject target, Context ctx)
    {
        target.SetActiveSelfSilently(source.ActiveSelf);
        ctx.Copies[source] = target;
        ctx.Copies[source.Transform] = target.Transform;
        var st = source.Transform;
        var tt = target.Transform;
        tt.LocalPosition = st.LocalPosition;
        tt.LocalRotation = st.LocalRotation;
        tt.LocalMirror = st.LocalMirror;
        tt.LocalScale = st.LocalScale;
    }

    private static Func<Component> FactoryFor(Type type) => Factories.GetOrAdd(type, static t =>
    {
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"Component {t.Name} needs a parameterless constructor to be cloned.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    });

    private static Action<object, object, Context> CopierFor(Type type)
    {
        return ComponentCopiers.TryGetValue(type, out var copier) ? copier : NewCopierFor(type);
    }

    // Apart from the lookup: a lambda capturing the type makes its closure on entry to the
    // method that holds it, and the lookup runs for every component of every clone.
    private static Action<object, object, Context> NewCopierFor(Type type)
    {
        return Build(() =>
        {
            try
            {
                return ComponentCopiers.GetOrAdd(type, BuildCopier(type, publicOnly: true));
            }
            catch (NotSupportedException e)
            {
                throw new InvalidOperationException($"Component {type.Name} cannot be cloned: {e.Message}", e);
            }
        });
    }

    private static Action<object, object, Context> RecordCopierFor(Type type)
    {
        return RecordCopiers.TryGetValue(type, out var copier) ? copier : NewRecordCopierFor(type);
    }

    private static Action<object, object, Context> NewRecordCopierFor(Type type)
    {
        return Build(() =>
        {
            if (pendingRecords!.TryGetValue(type, out var pending))
            {
                return pending;
            }

            // A record may hold its own kind; its plan is already there while its fields are built.
            pendingPlans![type] = new Plan(RecordMapper);
            var made = BuildCopier(type, publicOnly: false);
            pendingRecords[type] = made;
            return made;
        });
    }

    private static Plan PlanFor(Type type)
    {
        return Plans.TryGetValue(type, out var plan) ? plan : NewPlanFor(type);
    }

    private static Plan NewPlanFor(Type type)
    {
        return Build(() =>
        {
            if (pendingPlans!.TryGetValue(type, out var pending))
            {
                return pending;
            }

            var made = MakePlan(type);
            pendingPlans[type] = made;
            return made;
        });
    }

    private static T Build<T>(Func<T> build)
    {
        lock (BuildLock)
        {
            if (pendingPlans != null)
            {
                return build();
            }

            pendingPlans = new Dictionary<Type, Plan>();
            pendingRecords = new Dictionary<Type, Action<object, object, Context>>();
            try
            {
                var result = build();
                foreach (var (t, p) in pendingPlans)
                {
                    Plans.TryAdd(t, p);
                }

                foreach (var (t, r) in pendingRecords)
                {
                    RecordCopiers.TryAdd(t, r);
                }

                return result;
            }
            finally
            {
                pendingPlans = null;
                pendingRecords = null;
            }
        }
    }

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
            Plan plan;
            try
            {
                plan = PlanFor(f.FieldType);
            }
            catch (NotSupportedException e)
            {
                throw new NotSupportedException($"{f.DeclaringType!.Name}.{f.Name}: {e.Message}", e);
            }

            if (plan.LeftOut)
            {
                continue;
            }

            Expression value = Expression.Field(s, f);
            if (plan.Map != null)
            {
                var copied = Expression.Call(ctx, CopyMethod, Expression.Convert(value, typeof(object)), Expression.Constant(plan.Map));
                value = Expression.Convert(copied, f.FieldType);
            }

            body.Add(f.IsInitOnly
                ? Expression.Invoke(Expression.Constant(SetterOf(f)), d, Expression.Convert(value, typeof(object)))
                : Expression.Assign(Expression.Field(d, f), value));
        }

        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, Context>>(block, src, dst, ctx).Compile();
    }

    /// <summary>Readonly fields cannot be assigned in an expression tree; a small emitted setter
    /// writes them without reflection per clone.</summary>
    private static Action<object, object?> SetterOf(FieldInfo f)
    {
        var method = new DynamicMethod($"set_{f.Name}", null, new[] { typeof(object), typeof(object) }, typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, f.DeclaringType!);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Unbox_Any, f.FieldType);
        il.Emit(OpCodes.Stfld, f);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object?>>();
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

    /// <summary>Decides, once per declared type, how its values are copied. Throws
    /// <see cref="NotSupportedException"/> with what is wrong for a type it cannot copy.</summary>
    private static Plan MakePlan(Type t)
    {
        if (t.IsValueType)
        {
            return IsValue(t) ? AsItIs : throw Unknown(t, "a value type holding mutable data");
        }

        if (t == typeof(string) || IsAsset(t) || typeof(Delegate).IsAssignableFrom(t))
        {
            return AsItIs;
        }

        if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            // Anything of the template was remapped before this is asked; the rest is kept.
            return new Plan(static (v, _) => v);
        }

        if (t == typeof(RoutineHandle))
        {
            // A routine runs for the object that started it, never for a copy of it.
            return new Plan(Map: null, LeftOut: true);
        }

        if (t.IsArray)
        {
            var elem = t.GetElementType()!;
            var elemPlan = ElementPlan(t, elem);
            if (t.IsSZArray)
            {
                return Generic(nameof(CopyArray), elemPlan.Map, elem);
            }

            return elemPlan.Map == null
                ? new Plan(static (v, ctx) => ctx.Remember(v, ((Array)v).Clone()))
                : throw Unknown(t, "an array of more than one dimension whose elements need copying");
        }

        if (t.IsGenericType && CollectionCopies.TryGetValue(t.GetGenericTypeDefinition(), out var copyName))
        {
            var args = t.GetGenericArguments();
            if (args.Length == 1)
            {
                return Generic(copyName, ElementPlan(t, args[0]).Map, args[0]);
            }

            return Generic(copyName, ElementPlan(t, args[0]).Map, ElementPlan(t, args[1]).Map, args);
        }

        if (IsRecord(t))
        {
            RecordCopierFor(t);
            return new Plan(RecordMapper);
        }

        throw Unknown(t, "a mutable type the cloner does not know");
    }

    private static readonly Plan AsItIs = new(Map: null);

    private static readonly Mapper RecordMapper = static (v, ctx) => ctx.CopyRecord(v);

    private static readonly Dictionary<Type, string> CollectionCopies = new()
    {
        [typeof(List<>)] = nameof(CopyList),
        [typeof(Dictionary<,>)] = nameof(CopyDictionary),
        [typeof(HashSet<>)] = nameof(CopySet),
        [typeof(Queue<>)] = nameof(CopyQueue),
        [typeof(Stack<>)] = nameof(CopyStack),
    };

    private static Plan ElementPlan(Type collection, Type element)
    {
        try
        {
            return PlanFor(element);
        }
        catch (NotSupportedException e)
        {
            throw new NotSupportedException($"elements of {Describe(collection)}: {e.Message}", e);
        }
    }

    private static Plan Generic(string copy, Mapper? elem, Type elemType)
    {
        var method = typeof(Cloner).GetMethod(copy, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(elemType);
        var run = method.CreateDelegate<Func<object, Context, Mapper?, object>>();
        return new Plan((v, ctx) => run(v, ctx, elem));
    }

    private static Plan Generic(string copy, Mapper? key, Mapper? value, Type[] types)
    {
        var method = typeof(Cloner).GetMethod(copy, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);
        var run = method.CreateDelegate<Func<object, Context, Mapper?, Mapper?, object>>();
        return new Plan((v, ctx) => run(v, ctx, key, value));
    }

    private static NotSupportedException Unknown(Type t, string what) =>
        new($"{Describe(t)} is {what}, so clones would share it");

    private static string Describe(Type t)
    {
        if (!t.IsGenericType)
        {
            return t.Name;
        }

        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Describe))}>";
    }

    /// <summary>Primitives, enums and structs made only of such values: copied by assignment.</summary>
    private static bool IsValue(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(decimal))
        {
            return true;
        }

        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            bool ok = ft.IsValueType ? IsValue(ft) : ft == typeof(string) || IsAsset(ft) || typeof(Delegate).IsAssignableFrom(ft);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Plain data classes of the engine or the game: copied field by field.</summary>
    private static bool IsRecord(Type t)
    {
        if (!t.IsClass || t.IsAbstract || t.IsGenericTypeDefinition)
        {
            return false;
        }

        var asm = t.Assembly;
        return asm == typeof(Cloner).Assembly || asm.GetReferencedAssemblies().Any(static a => a.Name == EngineAssembly);
    }

    /// <summary>Assets are shared by every clone. Animation clips are among them: a zombie's are
    /// most of what cloning one would copy, and nothing changes them but code that first takes
    /// a copy of its own (<see cref="Animator.OwnClips"/>).</summary>
    internal static bool IsAsset(Type t) =>
        t == typeof(Sprite) || t == typeof(Sound) || t == typeof(SpriteAtlas) || t == typeof(BitmapFont)
        || t == typeof(Color) || t == typeof(Wait) || t == typeof(World) || t == typeof(Type)
        || t == typeof(AnimState) || t == typeof(AnimTransition);

    private static object CopyArray<T>(object value, Context ctx, Mapper? elem)
    {
        var src = (T[])value;
        if (src.Length == 0)
        {
            // Nothing in it can change: every clone may hold the same empty array.
            return src;
        }

        if (elem == null)
        {
            return ctx.Remember(src, src.Clone());
        }

        var copy = new T[src.Length];
        ctx.Remember(src, copy);
        for (int i = 0; i < src.Length; i++)
        {
            copy[i] = (T)ctx.Copy(src[i], elem)!;
        }

        return copy;
    }

    private static object CopyList<T>(object value, Context ctx, Mapper? elem)
    {
        var src = (List<T>)value;
        var copy = new List<T>(src.Count);
        ctx.Remember(src, copy);
        if (elem == null)
        {
            copy.AddRange(src);
            return copy;
        }

        foreach (var x in src)
        {
            copy.Add((T)ctx.Copy(x, elem)!);
        }

        return copy;
    }

    private static object CopySet<T>(object value, Context ctx, Mapper? elem)
    {
        var src = (HashSet<T>)value;
        if (elem == null)
        {
            return ctx.Remember(src, new HashSet<T>(src, src.Comparer));
        }

        var copy = new HashSet<T>(src.Count, src.Comparer);
        ctx.Remember(src, copy);
        foreach (var x in src)
        {
            copy.Add((T)ctx.Copy(x, elem)!);
        }

        return copy;
    }

    private static object CopyQueue<T>(object value, Context ctx, Mapper? elem)
    {
        var src = (Queue<T>)value;
        var copy = new Queue<T>(src.Count);
        ctx.Remember(src, copy);
        foreach (var x in src)
        {
            copy.Enqueue(elem == null ? x : (T)ctx.Copy(x, elem)!);
        }

        return copy;
    }

    private static object CopyStack<T>(object value, Context ctx, Mapper? elem)
    {
        var src = (Stack<T>)value;
        var copy = new Stack<T>(src.Count);
        ctx.Remember(src, copy);

        // A stack lists its top first; pushing from the bottom keeps the order.
        var items = src.ToArray();
        for (int i = items.Length - 1; i >= 0; i--)
        {
            copy.Push(elem == null ? items[i] : (T)ctx.Copy(items[i], elem)!);
        }

        return copy;
    }

    private static object CopyDictionary<TKey, TValue>(object value, Context ctx, Mapper? key, Mapper? val)
        where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)value;
        if (key == null && val == null)
        {
            return ctx.Remember(src, new Dictionary<TKey, TValue>(src, src.Comparer));
        }

        var copy = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        ctx.Remember(src, copy);
        foreach (var (k, v) in src)
        {
            var ck = key == null ? k : (TKey)ctx.Copy(k, key)!;
            var cv = val == null ? v : (TValue)ctx.Copy(v, val)!;
            copy.Add(ck, cv);
        }

        return copy;
    }

    /// <summary>One clone's bookkeeping: what each template piece became, so a piece met twice
    /// is copied once.</summary>
    internal sealed class Context
    {
        public readonly Dictionary<object, object> Copies = new(ReferenceEqualityComparer.Instance);
        public readonly List<(Component Source, Component Target, Action<object, object, Context> Copier)> Components = new();

        public object? Copy(object? value, Mapper map)
        {
            if (value == null)
            {
                return null;
            }

            return Copies.TryGetValue(value, out var copy) ? copy : map(value, this);
        }

        public object Remember(object source, object copy)
        {
            Copies[source] = copy;
            return copy;
        }

        public object CopyRecord(object value)
        {
            // By the value's own type: a field may hold a record derived from its declared one.
            var type = value.GetType();
            Action<object, object, Context> copier;
            try
            {
                copier = RecordCopierFor(type);
            }
            catch (NotSupportedException e)
            {
                throw new InvalidOperationException($"Record {type.Name} cannot be cloned: {e.Message}", e);
            }

            var copy = RuntimeHelpers.GetUninitializedObject(type);
            Copies[value] = copy;
            copier(value, copy, this);
            return copy;
        }
    }
}
