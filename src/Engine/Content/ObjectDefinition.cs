using YamlDotNet.Core;

namespace OutpostZ.Engine;

/// <summary>An authored object as read from YAML, before it is built: a prototype, a scene
/// object, a child or a placement of a prototype.</summary>
internal sealed class ObjectDefinition
{
    public string File = string.Empty;
    public Mark Mark;
    public string? Id;
    public List<Located> Parents = new();
    public bool Abstract;

    /// <summary>`prototype: Id` — this object is an instance of that prototype plus overrides.</summary>
    public Located? Placement;

    /// <summary>name, active, space, position, rotation, mirror, scale.</summary>
    public Dictionary<string, Located> Props = new();
    public List<ComponentDefinition> Components = new();
    public List<ObjectDefinition> Children = new();

    /// <summary>Set on the root of an expanded placement: references tagged with this scope are
    /// paths from the object built here.</summary>
    public object? ScopeRoot;

    /// <summary>Some component type in this tree is unknown (allowed when checking the engine alone).</summary>
    public bool MissingType;

    public string? ExplicitName => Props.TryGetValue("name", out var n) ? n.Text : null;

    /// <summary>What an object written without a name is called: a name that no contact, press
    /// or search of the game dispatches on, so an unnamed wall piece is never taken for one.</summary>
    public const string Unnamed = "(unnamed)";

    public string Name => ExplicitName ?? Unnamed;

    public ObjectDefinition Copy(Func<Located, Located> retag)
    {
        var c = new ObjectDefinition
        {
            File = File,
            Mark = Mark,
            Id = Id,
            Parents = Parents,
            Abstract = Abstract,
            Placement = Placement,
            MissingType = MissingType,
            ScopeRoot = ScopeRoot,
        };
        foreach (var (k, v) in Props)
        {
            c.Props[k] = retag(v);
        }

        foreach (var comp in Components)
        {
            c.Components.Add(comp.Copy(retag));
        }

        foreach (var child in Children)
        {
            c.Children.Add(child.Copy(retag));
        }

        return c;
    }
}

internal sealed class ComponentDefinition
{
    public string TypeName = string.Empty;
    public Type? Type;
    public string File = string.Empty;
    public Mark Mark;
    public List<KeyValuePair<string, Located>> Fields = new();

    public ComponentDefinition Copy(Func<Located, Located> retag)
    {
        var c = new ComponentDefinition { TypeName = TypeName, Type = Type, File = File, Mark = Mark };
        foreach (var (k, v) in Fields)
        {
            c.Fields.Add(new(k, retag(v)));
        }

        return c;
    }

    public bool SameType(ComponentDefinition other) => Type != null && other.Type != null ? Type == other.Type : TypeName == other.TypeName;

    /// <summary>Field values of <paramref name="over"/> replace ours; new ones are added.</summary>
    public void MergeFrom(ComponentDefinition over)
    {
        foreach (var (k, v) in over.Fields)
        {
            int i = Fields.FindIndex(f => f.Key == k);
            if (i >= 0)
            {
                Fields[i] = new(k, v);
            }
            else
            {
                Fields.Add(new(k, v));
            }
        }
    }
}
