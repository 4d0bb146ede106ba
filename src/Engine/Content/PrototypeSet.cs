/*
 * Works out finished prototypes on demand from the definitions given to Add. Resolved asks Merged,
 * which merges the parents and then the prototype's own values, and passes the result to Expand;
 * Expand replaces placements through Place, which calls Resolved again for the placed prototype.
 * The sets merging and expanding hold the ids under way and stop this recursion when it comes back
 * to one of them. Results are cached for good, so all prototypes must be added before the first is
 * resolved: one added later does not reach results already worked out.
 */
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>Prototypes by id, with parents merged in and placements expanded, each worked out
/// once.</summary>
internal sealed class PrototypeSet
{
    private readonly Dictionary<string, ObjectDefinition> raw = new();
    /// <summary>
    /// Filled at the end of Merged. These objects are shared by all later lookups, so they must be
    /// copied before they are changed.
    /// </summary>
    private readonly Dictionary<string, ObjectDefinition?> merged = new();
    private readonly HashSet<string> merging = new();
    private readonly HashSet<string> expanding = new();
    private readonly ContentErrors errors;

    public PrototypeSet(ContentErrors errors) => this.errors = errors;

    public IEnumerable<string> Ids => raw.Keys;

    public bool Has(string id) => raw.ContainsKey(id);

    public bool IsAbstract(string id) => raw.TryGetValue(id, out var s) && s.Abstract;

    public void Add(ObjectDefinition definition)
    {
        if (definition.Id == null)
        {
            return;
        }

        // The first definition of an id stays; a later one is reported and ignored.
        if (raw.TryGetValue(definition.Id, out var first))
        {
            errors.Add(definition.File, definition.Mark, $"duplicate prototype id {Excerpt.Quote(definition.Id)} (first defined in {first.File}({first.Mark.Line},{first.Mark.Column}))");
            return;
        }

        raw[definition.Id] = definition;
    }

    /// <summary>The prototype with parents merged and placements expanded, name defaulting to the
    /// id; null when it cannot be worked out (the error is already reported).</summary>
    public ObjectDefinition? Resolved(string id)
    {
        var m = Merged(id);
        if (m == null)
        {
            return null;
        }

        if (m.ExplicitName == null)
        {
            // The default name goes into a copy because the cached object is also the base of
            // derived prototypes. If B has parent A and neither writes a name, naming the cached A
            // would make B be called "A" instead of "B".
            m = m.Copy(l => l);
            m.Props["name"] = new Located(new YamlScalarNode(id) , m.File);
        }

        // With a written name this is the cached object itself; Place copies it before changing
        // anything.
        return m;
    }

    /// <summary>Parents merged (child wins), without the id as a default name: a derived
    /// prototype is named after itself unless a name was written somewhere in its line.</summary>
    private ObjectDefinition? Merged(string id)
    {
        if (merged.TryGetValue(id, out var done))
        {
            return done;
        }

        if (!raw.TryGetValue(id, out var definition))
        {
            return null;
        }

        // Finding the id already here means its own parents led back to it. If A and B are each
        // other's parent, Merged(A) asks for B, which asks for A again and gets null; B is then
        // finished without A, and A is merged onto that B. The cycle is reported and both still
        // get a result.
        if (!merging.Add(id))
        {
            errors.Add(definition.File, definition.Mark, $"parent cycle through prototype {Excerpt.Quote(id)}");
            return null;
        }

        ObjectDefinition? result = null;
        // Parents merge in written order, so with `parent: [A, B]` a value set by both comes from
        // B, and the prototype's own values, merged last, win over both. An unusable parent is
        // skipped.
        foreach (var p in definition.Parents)
        {
            string pid = p.Text ?? string.Empty;
            if (!raw.ContainsKey(pid))
            {
                errors.Add(p, $"{id}: unknown parent prototype {Excerpt.Quote(pid)}");
                continue;
            }

            var parent = Merged(pid);
            if (parent == null)
            {
                continue;
            }

            result = result == null ? parent.Copy(l => l) : Merge(result, parent);
        }

        var own = definition.Copy(l => l);
        result = result == null ? own : Merge(result, own);
        // Merge starts from its base and so brings along the first parent's id, abstract flag,
        // file and mark; these must be this prototype's own.
        result.Id = id;
        result.Abstract = definition.Abstract;
        result.File = definition.File;
        result.Mark = definition.Mark;
        // Removed before Expand, so a placement that leads back to this id is caught by Place and
        // reported as placing itself, not as a parent cycle.
        merging.Remove(id);
        result = Expand(result, id);
        merged[id] = result;
        return result;
    }

    /// <summary>Merges <paramref name="over"/> onto a copy of <paramref name="base"/>: properties
    /// and fields of over win, components are matched by type, children by name.</summary>
    public static ObjectDefinition Merge(ObjectDefinition @base, ObjectDefinition over)
    {
        var r = @base.Copy(l => l);
        r.MissingType |= over.MissingType;
        foreach (var (k, v) in over.Props)
        {
            r.Props[k] = v;
        }

        foreach (var oc in over.Components)
        {
            // Searches r as it grows, so a second component of the same type in over merges into
            // the first one instead of being added.
            var target = r.Components.Find(c => c.SameType(oc));
            if (target != null)
            {
                target.MergeFrom(oc);
            }
            else
            {
                r.Components.Add(oc.Copy(l => l));
            }
        }

        foreach (var ch in over.Children)
        {
            string? name = ch.ExplicitName;
            // Children without a written name never match and are appended. A base with "Door" and
            // one unnamed child, overlaid with "Door" and one unnamed child, ends with three
            // children.
            int i = name == null ? -1 : r.Children.FindIndex(c => c.ExplicitName == name);
            if (i >= 0)
            {
                r.Children[i] = Merge(r.Children[i], ch);
            }
            else
            {
                r.Children.Add(ch.Copy(l => l));
            }
        }

        return r;
    }

    /// <summary>Replaces every `prototype: Id` in the tree by the prototype plus its overrides.
    /// The prototype's own values get a fresh scope so their paths start at the placed root.</summary>
    public ObjectDefinition Expand(ObjectDefinition definition, string owner)
    {
        if (definition.Placement != null)
        {
            string pid = definition.Placement.Text ?? string.Empty;
            var placed = Place(definition.Placement, pid, owner);
            if (placed != null)
            {
                var over = definition.Copy(l => l);
                over.Placement = null;
                var r = Merge(placed, over);
                r.ScopeRoot = placed.ScopeRoot;
                definition = r;
            }
            else
            {
                // The placement failed and has been reported; the object lives on with only the
                // values written on it, so its children are still expanded and checked.
                definition = definition.Copy(l => l);
                definition.Placement = null;
            }
        }

        for (int i = 0; i < definition.Children.Count; i++)
        {
            // Runs after the object's own placement is merged in, so children added as overrides
            // can be placements too. Without a placement, the list changed here is that of the
            // object passed in.
            definition.Children[i] = Expand(definition.Children[i], owner);
            definition.MissingType |= definition.Children[i].MissingType;
        }

        return definition;
    }

    private ObjectDefinition? Place(Located at, string pid, string owner)
    {
        if (!raw.ContainsKey(pid))
        {
            errors.Add(at, $"{owner}: unknown prototype {Excerpt.Quote(pid)}");
            return null;
        }

        if (IsAbstract(pid))
        {
            errors.Add(at, $"{owner}: prototype {Excerpt.Quote(pid)} is abstract and cannot be placed");
            return null;
        }

        // If A has a child that places A, the first Place adds the id, and resolving A meets that
        // child again, where this test ends the recursion.
        if (!expanding.Add(pid))
        {
            errors.Add(at, $"{owner}: prototype {Excerpt.Quote(pid)} places itself");
            return null;
        }

        var resolved = Resolved(pid);
        // Only nesting is refused: once removed, the same prototype can be placed again beside
        // this one.
        expanding.Remove(pid);
        if (resolved == null)
        {
            return null;
        }

        // Fresh scope tokens for every copy, so two placements never share a root.
        var map = new Dictionary<object, object>();
        var scope = new object();
        var copy = CopyWithScopes(resolved, scope, map);
        copy.ScopeRoot = scope;
        copy.Id = null;
        // Copy shares the Parents list between copies, so it is replaced here; clearing it in
        // place would empty the source's list too.
        copy.Parents = new();
        return copy;
    }

    private static ObjectDefinition CopyWithScopes(ObjectDefinition s, object rootScope, Dictionary<object, object> map)
    {
        // Values without a scope were written in this prototype and get the root's token. Tokens
        // of nested placements are swapped one for one through the map, so values that shared a
        // token before still share one.
        object Remap(object? old)
        {
            if (old == null)
            {
                return rootScope;
            }

            if (!map.TryGetValue(old, out var fresh))
            {
                map[old] = fresh = new object();
            }

            return fresh;
        }

        var c = s.Copy(l => l with { Scope = Remap(l.Scope) });
        // Copy retags values but takes over ScopeRoot as it is; without this step nested roots
        // would keep old tokens that their values no longer carry.
        FixRoots(s, c, Remap);
        return c;
    }

    /// <summary>
    /// Walks both trees by index, relying on Copy to keep the number and order of children.
    /// </summary>
    private static void FixRoots(ObjectDefinition from, ObjectDefinition to, Func<object?, object> remap)
    {
        if (from.ScopeRoot != null)
        {
            to.ScopeRoot = remap(from.ScopeRoot);
        }

        for (int i = 0; i < from.Children.Count; i++)
        {
            FixRoots(from.Children[i], to.Children[i], remap);
        }
    }
}
