using System.Numerics;

namespace OutpostZ.Engine;

/// <summary>
/// One running game: the scene, its physics, services and clock. The frame order is fixed here
/// and only here:
///   1. physics step, then its contact callbacks
///   2. answers queued for the main thread (the web, ad and game-service clients')
///   3. input snapshot
///   4. Start() of components not yet started
///   5. Update() of every active component, in scene order
///   6. timed routines resumed
///   7. end-of-frame destruction (and a pending scene load)
///   8. rendering, by the host, after Step returns
/// </summary>
public sealed partial class World
{
    public const int FramesPerSecond = 30;
    public const float DeltaTime = 1f / FramesPerSecond;

    [ThreadStatic]
    private static World? current;

    [ThreadStatic]
    private static int runDepth;

    private readonly List<SceneObject> roots = new();
    // The awake components with a frame step (or a paused one), in the order they awoke: the
    // frame loop's list. The rest of the scene's components are never visited by it.
    private readonly List<Component> stepped = new();

    // Components that left the scene while in the list above, so it is swept only when needed.
    private int steppedGone;
    private readonly List<Component> toStart = new();
    private readonly List<SceneObject> toDestroy = new();
    private readonly List<Component> componentsToDestroy = new();
    private readonly Dictionary<string, int> failingSteps = new();
    private readonly List<Component> scratchComponents = new();
    private readonly List<SceneObject> scratchObjects = new();
    private readonly Dictionary<Type, object> registry = new();

    // Animation switches parts of figures on and off many times a frame; the lists of what
    // changed are reused (a stack, since an enable step may switch something else).
    private readonly Stack<List<Component>> spareComponentLists = new();

    public World(Services services)
    {
        current = this;
        Services = services;
        services.MainThread.Log ??= services.Log;
        Random = new SeededRandom(services.Seed);
        Physics = new PhysicsWorld(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Draws = new DrawList(this);
    }

    public Services Services { get; }

    public Input Input => Services.Input;

    public IRandom Random { get; }

    public PhysicsWorld Physics { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    /// <summary>What the scene draws, kept in scene order for the renderer.</summary>
    public DrawList Draws { get; }

    /// <summary>Frames completed since the world was made.</summary>
    public long Frame { get; private set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public ILog Log => Services.Log;

    /// <summary>The world whose frame, load or clone is running on this thread; between them,
    /// the last one made or run here. Worlds on other threads never see each other's.</summary>
    public static World? Current => current;

    /// <summary>Makes a run-time object findable through this world, one per type (the latest
    /// wins). Components register in Awake and unregister in OnDestroy.</summary>
    public void Register<T>(T item)
        where T : class => registry[typeof(T)] = item;

    /// <summary>Forgets the object, if it is still the one registered for its type.</summary>
    public void Unregister<T>(T item)
        where T : class
    {
        if (registry.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, item))
        {
            registry.Remove(typeof(T));
        }
    }

    /// <summary>The object registered for the type, or null.</summary>
    public T? Registered<T>()
        where T : class => registry.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Makes this the current world of the thread until the returned scope ends; a
    /// world run inside another hands the thread back to it afterwards.</summary>
    internal RunScope Enter()
    {
        var previous = current;
        current = this;
        runDepth++;
        return new RunScope(previous);
    }

    internal readonly struct RunScope : IDisposable
    {
        private readonly World? previous;

        public RunScope(World? previous) => this.previous = previous;

        public void Dispose()
        {
            // Outermost, the world stays current as the last one run on this thread.
            if (--runDepth > 0)
            {
                current = previous;
            }
        }
    }

    /// <summary>Creates a live object in the scene, as a root or under a parent.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, Space space = Space.World)
    {
        var obj = new SceneObject(name, this, space);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            AddRoot(obj);
        }

        return obj;
    }

    /// <summary>Deep-copies a template's tree into the scene and awakens it before returning.</summary>
    public SceneObject Clone(SceneObject template, Vector3 position, float rotation = 0f, Transform? parent = null)
    {
        var copy = Copy(template);
        if (parent != null)
        {
            copy.Transform.SetParent(parent, keepWorld: false);
        }

        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        Attach(copy, parent == null);
        return copy;
    }

    /// <summary>Clones under a parent at the template's local placement.</summary>
    public SceneObject Clone(SceneObject template, Transform parent)
    {
        var copy = Copy(template);
        copy.Transform.SetParent(parent, keepWorld: false);
        Attach(copy, asRoot: false);
        return copy;
    }

    /// <summary>A fresh copy of the template, made over from one of its destroyed clones when it
    /// is recycled and one is kept.</summary>
    private SceneObject Copy(SceneObject template)
    {
        if (!template.Recycle)
        {
            return Cloner.CopyTree(template, this);
        }

        if (recycled.TryGetValue(template, out var kept))
        {
            // The template may have changed shape since: a kept tree of the old shape is let go.
            while (kept.Count > 0)
            {
                var old = kept.Pop();
                if (Cloner.SameShape(template, old))
                {
                    return Cloner.Remake(template, old);
                }
            }
        }

        var copy = Cloner.CopyTree(template, this);
        copy.RecycledFrom = template;
        return copy;
    }

    /// <summary>Keeps a gone clone of a recycled template for the next clone of it.</summary>
    private void KeepForRecycling(SceneObject gone)
    {
        var template = gone.RecycledFrom!;
        if (!template.Recycle || !Cloner.SameShape(template, gone))
        {
            return;
        }

        if (!recycled.TryGetValue(template, out var kept))
        {
            kept = new Stack<SceneObject>();
            recycled[template] = kept;
        }

        if (kept.Count < MostKeptPerTemplate)
        {
            kept.Push(gone);
        }
    }

    // What the objects of recycled clones shed in their lives (a spent case its body, a looted
    // pickup its colliders), each with the place it held: put back when the clone leaves, so it
    // has its template's shape again and is made over instead of thrown away. A shed component
    // still leaves play at the frame's end like any destroyed one; it is only kept for later.
    private readonly Dictionary<SceneObject, List<(int At, Component Component)>> shedBy = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<List<(int At, Component Component)>> spareShed = new();

    private void Shed(Component c)
    {
        var obj = c.Object;
        if (!InRecycledClone(obj))
        {
            return;
        }

        var components = obj.Components;
        int at = 0;
        while (at < components.Count && components[at] != c)
        {
            at++;
        }

        if (!shedBy.TryGetValue(obj, out var shed))
        {
            shed = spareShed.Count > 0 ? spareShed.Pop() : new List<(int, Component)>();
            shedBy[obj] = shed;
        }

        shed.Add((at, c));
    }

    private static bool InRecycledClone(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.Object.RecycledFrom != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives the objects of a tree that left what they shed, last shed first so every
    /// one goes back to its own place; or only forgets it, when the tree is not kept.</summary>
    private void TakeBackShed(List<SceneObject> objs, bool putBack)
    {
        foreach (var o in objs)
        {
            if (!shedBy.Remove(o, out var shed))
            {
                continue;
            }

            if (putBack)
            {
                for (int i = shed.Count - 1; i >= 0; i--)
                {
                    o.PutBackComponent(shed[i].At, shed[i].Component);
                }
            }

            shed.Clear();
            spareShed.Push(shed);
        }
    }

    /// <summary>More than a busy fight has of one spray at once.</summary>
    private const int MostKeptPerTemplate = 2048;

    private readonly Dictionary<SceneObject, Stack<SceneObject>> recycled = new(ReferenceEqualityComparer.Instance);

    public T Clone<T>(T templateComponent, Vector3 position, float rotation = 0f, Transform? parent = null)
        where T : Component
    {
        var obj = Clone(templateComponent.Object, position, rotation, parent);
        return (T)obj.GetComponent(templateComponent.GetType())!;
    }

    /// <summary>Adds a tree built outside the scene (a loaded scene's objects, a clone) as live
    /// objects and awakens its active components.</summary>
    public void Attach(SceneObject tree, bool asRoot)
    {
        var added = RentComponentList();
        Join(tree, asRoot, added);
        AwakenAll(added);
        ReturnComponentList(added);
    }

    /// <summary>Adds a loaded scene's roots, then awakens all of them together.</summary>
    internal void AttachScene(List<SceneObject> sceneRoots)
    {
        // Every tree joins first and only then is anything awakened, so all Awakes of a batch
        // run before any of them is used.
        var added = RentComponentList();
        foreach (var tree in sceneRoots)
        {
            Join(tree, asRoot: true, added);
        }

        AwakenAll(added);
        ReturnComponentList(added);
    }

    private void Join(SceneObject tree, bool asRoot, List<Component> added)
    {
        SetWorld(tree);
        if (asRoot && tree.Transform.Parent == null && !tree.InRoots)
        {
            AddRoot(tree);
            Draws.JoinedLast(tree);
        }
        else
        {
            Draws.Invalidate();
        }

        Collect(tree, added);
    }

    // An Awake may clone in turn, so each attach in progress holds a list of its own; the lists
    // are kept, as clones come by the hundred a second. The physics' tree walks take theirs here too.
    internal List<Component> RentComponentList() =>
        spareComponentLists.Count > 0 ? spareComponentLists.Pop() : new List<Component>();

    internal void ReturnComponentList(List<Component> list)
    {
        list.Clear();
        spareComponentLists.Push(list);
    }

    private void SetWorld(SceneObject obj)
    {
        obj.World = this;
        obj.IsTemplate = false;
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            SetWorld(child.Object);
        }
    }

    /// <summary>Marks an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsTemplate)
        {
            return;
        }

        obj.IsDestroyed = true;
        toDestroy.Add(obj);
    }

    /// <summary>Marks one component for removal at the end of the frame; its object stays. Until
    /// then it still takes part (a collider can still be met), as with destroyed objects.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.Removed || component.Object == null || component.Object.IsTemplate
            || componentsToDestroy.Contains(component))
        {
            return;
        }

        componentsToDestroy.Add(component);
    }

    /// <summary>False for null and for objects that have left the scene after destruction.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && !obj.IsGone;

    public static bool Exists(Component? c) => c != null && !c.Removed && c.Object != null && !c.Object.IsGone;

    /// <summary>Finds a live root object by name, or null.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsGone)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>Finds a live object anywhere in the scene by name, depth first.</summary>
    public SceneObject? FindAnywhere(string name)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r.Transform, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Runs one fixed-step frame.</summary>
    public void Step()
    {
        using var scope = Enter();
        Physics.Step();
        Services.MainThread.Drain();
        Services.Input.BeginFrame(Frame);

        RunStarts(pausedOnly: false);
        RunUpdates(pausedOnly: false);
        Routines.Resume();
        FlushDestroyed();
        Scenes.EndOfFrame();
        Frame++;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Runs a component's step so that a fault in it is logged once and cannot stop
    /// the other components or the game.</summary>
    public void Guard(Component c, string step, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            Fault(c, step, e);
        }
    }

    /// <summary>The same guard for a step that takes an argument (a contact's other collider),
    /// without a closure per call.</summary>
    public void Guard<T>(Component c, string step, Action<Component, T> action, T arg)
    {
        try
        {
            action(c, arg);
        }
        catch (Exception e)
        {
            Fault(c, step, e);
        }
    }

    /// <summary>Records a fault of one component's step; the first of each kind is logged with
    /// the object and component names, repeats are only counted.</summary>
    public void Fault(Component c, string step, Exception e)
    {
        string key = $"{c.Object?.Name ?? "?"}/{c.GetType().Name}.{step}";
        failingSteps.TryGetValue(key, out int n);
        failingSteps[key] = n + 1;
        if (n == 0)
        {
            Log.Error($"{key} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    private static readonly Action<Component> StartStep = static x => x.Start();
    private static readonly Action<Component> UpdateStep = static x => x.Update();
    private static readonly Action<Component> AwakeStep = static x => x.Awake();
    private static readonly Action<Component> EnableStep = static x => x.OnEnable();
    private static readonly Action<Component> DisableStep = static x => x.OnDisable();
    private static readonly Action<Component> DestroyStep = static x => x.OnDestroy();

    /// <summary>How often each failing step has thrown (for tests and the report).</summary>
    public IReadOnlyDictionary<string, int> FailingSteps => failingSteps;

    /// <summary>Counts live objects (not templates), for reports.</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in roots)
        {
            n += CountTree(r.Transform);
        }

        return n;
    }

    internal void OnComponentAdded(Component c)
    {
        if (DrawList.Draws(c))
        {
            Draws.Invalidate();
        }

        if (c.Object.ActiveInHierarchy)
        {
            AwakenAll(new List<Component> { c });
        }
    }

    internal void OnActivationChanged(SceneObject obj, bool active)
    {
        using var scope = Enter();
        // Only the part of the tree whose state really changed: a child that is inactive itself
        // was neither enabled before nor becomes enabled now.
        var list = RentComponentList();
        CollectActiveSelf(obj, list);
        Draws.ActivationChanged(list, active);
        if (active)
        {
            AwakenAll(list);
        }
        else
        {
            foreach (var c in list)
            {
                if (c.Awoken && !c.Removed && c.HasOnDisable)
                {
                    Guard(c, "OnDisable", DisableStep);
                }
            }

            Physics.OnDeactivated(list);
        }

        ReturnComponentList(list);
    }

    internal void OnHierarchyChanged(SceneObject obj, bool wasActive)
    {
        Draws.Invalidate();
        if (obj.Transform.Parent != null)
        {
            RemoveRoot(obj);
        }
        else if (!obj.IsGone)
        {
            AddRoot(obj);
        }

        Physics.OnHierarchyChanged(obj);
        bool isActive = obj.ActiveInHierarchy;
        if (isActive != wasActive)
        {
            OnActivationChanged(obj, isActive);
        }
    }

    private void AddRoot(SceneObject obj)
    {
        if (!obj.InRoots)
        {
            obj.InRoots = true;
            roots.Add(obj);
        }
    }

    private void RemoveRoot(SceneObject obj)
    {
        if (obj.InRoots)
        {
            obj.InRoots = false;
            roots.Remove(obj);
        }
    }

    /// <summary>Leaves every root (a scene change); runs OnDestroy of everything at once.</summary>
    internal void ClearScene()
    {
        using var scope = Enter();
        foreach (var r in roots.ToArray())
        {
            Destroy(r);
        }

        FlushDestroyed();
        foreach (var r in roots)
        {
            r.InRoots = false;
        }

        roots.Clear();
        toStart.Clear();
        recycled.Clear();
    }

    private void AwakenAll(List<Component> list)
    {
        using var scope = Enter();
        // Awake every component first, then enable: a scene's Awakes all run before anything else.
        foreach (var c in list)
        {
            if (c.Awoken || c.Removed || !c.Object.ActiveInHierarchy)
            {
                continue;
            }

            c.Awoken = true;
            if (c.Steps)
            {
                stepped.Add(c);
            }

            toStart.Add(c);
            Physics.OnComponentLive(c);
            if (c.HasAwake)
            {
                Guard(c, "Awake", AwakeStep);
            }
        }

        foreach (var c in list)
        {
            if (c.Awoken && !c.Removed && c.HasOnEnable && c.Object.ActiveInHierarchy)
            {
                Guard(c, "OnEnable", EnableStep);
            }
        }

        Physics.OnActivated(list);
    }

    private void FlushDestroyed()
    {
        FlushDestroyedComponents();
        if (toDestroy.Count == 0)
        {
            return;
        }

        // OnDestroy may destroy more; those leave in the same flush. Index loop: the list grows.
        for (int i = 0; i < toDestroy.Count; i++)
        {
            var obj = toDestroy[i];
            if (obj.IsGone)
            {
                continue;
            }

            var comps = scratchComponents;
            var objs = scratchObjects;
            comps.Clear();
            objs.Clear();
            CollectObjects(obj, objs);
            Collect(obj, comps);
            foreach (var o in objs)
            {
                o.IsDestroyed = true;
            }

            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (c.Awoken && !c.Removed && c.HasOnDestroy)
                {
                    Guard(c, "OnDestroy", DestroyStep);
                }
            }

            // OnDestroy may have added components or children; take them too.
            comps.Clear();
            objs.Clear();
            CollectObjects(obj, objs);
            Collect(obj, comps);
            foreach (var c in comps)
            {
                MarkRemoved(c);
                Draws.Removed(c);
            }

            Physics.OnRemoved(comps);
            foreach (var o in objs)
            {
                o.IsDestroyed = true;
                o.IsGone = true;
            }

            obj.Transform.DetachForDestroy();
            RemoveRoot(obj);
            if (shedBy.Count > 0)
            {
                TakeBackShed(objs, obj.RecycledFrom != null);
            }

            if (obj.RecycledFrom != null)
            {
                KeepForRecycling(obj);
            }
        }

        toDestroy.Clear();
        scratchComponents.Clear();
        scratchObjects.Clear();
        Routines.OwnerGone();
        SweepRemoved();
    }

    private void FlushDestroyedComponents()
    {
        if (componentsToDestroy.Count == 0)
        {
            return;
        }

        for (int i = 0; i < componentsToDestroy.Count; i++)
        {
            var c = componentsToDestroy[i];
            if (c.Removed || c.Object.IsGone)
            {
                continue;
            }

            if (c.Awoken && c.HasOnDestroy)
            {
                Guard(c, "OnDestroy", DestroyStep);
            }

            MarkRemoved(c);
            Draws.Removed(c);
            var one = scratchComponents;
            one.Clear();
            one.Add(c);
            Physics.OnRemoved(one);
            Shed(c);
            c.Object.RemoveComponent(c);
        }

        // A body gone leaves its colliders behind as static ones; they are made again once the
        // whole batch is out, so a collider leaving with its body is not made static first.
        for (int i = 0; i < componentsToDestroy.Count; i++)
        {
            var c = componentsToDestroy[i];
            if (c is Rigidbody && c.Object.InScene && !c.Object.IsGone && c.Object.ActiveInHierarchy)
            {
                Physics.OnHierarchyChanged(c.Object);
            }
        }

        componentsToDestroy.Clear();
        scratchComponents.Clear();
        Routines.OwnerGone();
        SweepRemoved();
    }

    private void MarkRemoved(Component c)
    {
        if (!c.Removed && c.Awoken && c.Steps)
        {
            steppedGone++;
        }

        c.Removed = true;
    }

    private void SweepRemoved()
    {
        if (steppedGone > 0)
        {
            stepped.RemoveAll(static c => c.Removed);
            steppedGone = 0;
        }

        toStart.RemoveAll(static c => c.Removed);
    }

    /// <summary>Every component of the tree, depth first.</summary>
    internal static void Collect(SceneObject obj, List<Component> into)
    {
        obj.Components.AddTo(into);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            Collect(child.Object, into);
        }
    }

    private static void CollectActiveSelf(SceneObject obj, List<Component> into)
    {
        obj.Components.AddTo(into);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            if (child.Object.ActiveSelf)
            {
                CollectActiveSelf(child.Object, into);
            }
        }
    }

    private static void CollectObjects(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            var child = obj.Transform.GetChild(i);
            CollectObjects(child.Object, into);
        }
    }

    private static SceneObject? FindIn(Transform t, string name)
    {
        if (t.Object.Name == name && !t.Object.IsGone)
        {
            return t.Object;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var found = FindIn(c, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            n += CountTree(c);
        }

        return n;
    }
}
