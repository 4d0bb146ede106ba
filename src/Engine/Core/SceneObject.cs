namespace OutpostZ.Engine;

/// <summary>A node of the scene: a name, an active flag, a placement and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components;
    private bool activeSelf = true;
    private Space space;

    /// <summary>Creates a detached object. Pass a world to make it part of that world's scene
    /// (see <see cref="World.CreateObject"/>); without one it is a template or a loose tree.</summary>
    public SceneObject(string name, World? world = null, Space space = Space.World)
    {
        Name = name;
        World = world!;
        this.space = space;
        components = new List<Component>();
        Transform = new Transform(this);
    }

    /// <summary>A copy's object, its component list sized to what the copy will hold.</summary>
    internal SceneObject(string name, int components)
    {
        Name = name;
        World = null!;
        this.components = new List<Component>(components);
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The world this object lives in; null for templates that are not in a scene.</summary>
    public World World { get; internal set; }

    public Transform Transform { get; }

    public ListView<Component> Components => new(components);

    /// <summary>The layer this object belongs to; children follow their root.</summary>
    public Space Space
    {
        get
        {
            var root = Transform;
            while (root.Parent != null)
            {
                root = root.Parent;
            }

            return root.Object.space;
        }
        set
        {
            if (space == value)
            {
                return;
            }

            space = value;
            if (InScene)
            {
                World.Physics.OnSpaceChanged(this);
            }
        }
    }

    /// <summary>A template is never awakened, started or updated; it exists to be cloned.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Marks a template whose clones, once destroyed, are kept and made over into later
    /// clones of it instead of being thrown away. Only for what nothing holds on to after it is
    /// gone (sprays, sparks, stains): a reference kept past destruction would see the object
    /// live again as another clone.</summary>
    public bool Recycle { get; set; }

    /// <summary>On a clone of a recycled template: the template it goes back to.</summary>
    internal SceneObject? RecycledFrom { get; set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every parent active. Kept up to date as flags and parents
    /// change (asked for every stepped component each frame, it no longer walks the parents).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    private bool activeInHierarchy = true;

    /// <summary>Works the flag out again from the parent's, and the children's after it when
    /// it changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = activeSelf && (parent == null || parent.Object.activeInHierarchy);
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).Object.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Marked for destruction this frame; it leaves the scene at the frame's end.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Has left the scene after being destroyed.</summary>
    public bool IsGone
    {
        get => isGone;
        internal set
        {
            isGone = value;
            ReleaseHold();
        }
    }

    private bool isGone;

    // The one animator track that set this object's active flag last and trusts it to stay so
    // (see Animator): told as soon as the flag changes any other way or the object leaves.
    private Animator? activeHolder;
    private int activeHolderSlot;

    /// <summary>Makes the track (an animator's slot) the one that trusts this object's active
    /// flag to stay as it set it; the track held before stops trusting it.</summary>
    internal void HoldActive(Animator holder, int slot)
    {
        if (activeHolder != null && (activeHolder != holder || activeHolderSlot != slot))
        {
            activeHolder.LetGo(activeHolderSlot);
        }

        activeHolder = holder;
        activeHolderSlot = slot;
    }

    private void ReleaseHold()
    {
        var holder = activeHolder;
        if (holder != null)
        {
            activeHolder = null;
            holder.LetGo(activeHolderSlot);
        }
    }

    internal bool InScene => World != null && !IsTemplate;

    /// <summary>Listed in the world's roots (kept here so membership is O(1)).</summary>
    internal bool InRoots { get; set; }

    /// <summary>Makes this tree a template: never awakened, started or updated, only cloned.</summary>
    public SceneObject MarkAsTemplate()
    {
        IsTemplate = true;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            child.Object.MarkAsTemplate();
        }

        return this;
    }

    /// <summary>Sets the flag without activation callbacks (copying a detached tree).</summary>
    internal void SetActiveSelfSilently(bool value)
    {
        activeSelf = value;
        ReleaseHold();
        RefreshActiveInHierarchy();
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component) && component.ContactCallbacks != 0)
        {
            ContactListeners.Remove(ref Listeners, component);
        }
    }

    /// <summary>Its components that listen to contacts (see <see cref="ContactListeners"/>);
    /// null while none does.</summary>
    internal object? Listeners;

    /// <summary>Gives a gone object back a component it lost in its life, at the place it held.</summary>
    internal void PutBackComponent(int index, Component component)
    {
        components.Insert(index, component);
        if (component.ContactCallbacks != 0)
        {
            // Among the listeners too, at the turn it had: the list is made again in component order.
            Listeners = null;
            foreach (var c in components)
            {
                if (c.ContactCallbacks != 0)
                {
                    ContactListeners.Add(ref Listeners, c);
                }
            }
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        ReleaseHold();
        RefreshActiveInHierarchy();
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive && InScene)
        {
            World.OnActivationChanged(this, isActive);
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones included).</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var found = child.Object.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component. On a live, active object of a scene it is awakened at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.Object != null)
        {
            throw new InvalidOperationException($"Component {component.GetType().Name} already belongs to '{component.Object.Name}'.");
        }

        component.Object = this;
        components.Add(component);
        if (component.ContactCallbacks != 0)
        {
            ContactListeners.Add(ref Listeners, component);
        }

        if (InScene)
        {
            World.OnComponentAdded(component);
        }

        return component;
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (InScene)
        {
            World.OnHierarchyChanged(this, wasActive);
        }
    }

    public override string ToString() => Name;
}
