/*
 * Turns resolved definitions into live objects, and whole documents into tables, in two phases.
 * Build creates an object with its components and children, converting plain values at once
 * through Assign and Convert, while object references, text links, animator uses and template
 * checks collect in lists on the builder. ResolveReferences must follow once every root is built:
 * it fills in the references, then runs the checks that depend on them and empties the lists.
 * ConvertDocument is the separate path for tables, which have no objects to refer to. Content
 * faults are added to the shared ContentErrors, and work continues with the next item.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>Builds scene objects from resolved definitions. References to other objects wait until the
/// whole tree (or scene) exists, then are resolved by path.</summary>
internal sealed class ObjectBuilder
{
    private readonly ContentLibrary library;
    private readonly ContentErrors errors;
    /// <summary>
    /// Null when there is no world to make templates in; a $Prototype reference is then checked for
    /// a known, concrete id but its field is not set.
    /// </summary>
    private readonly World? world;
    private readonly string owner;
    /// <summary>
    /// References written in fields, in the order they were met. They cannot be looked up during
    /// Build, because a path may lead to a sibling or child that does not exist yet.
    /// </summary>
    private readonly List<Pending> pending = new();
    /// <summary>
    /// The object built for each definition that opens a scope, keyed by its ScopeRoot. A reference
    /// whose Located carries the same key is searched from that object, not from the scene or tree
    /// root.
    /// </summary>
    private readonly Dictionary<object, SceneObject> scopes = new();
    private readonly List<PendingLink> links = new();
    /// <summary>
    /// Animator uses from two sources: component classes, added by Build, and reference fields,
    /// added by ResolveReferences once their target is known.
    /// </summary>
    private readonly List<Drive> drives = new();
    private readonly List<Built> built = new();
    /// <summary>
    /// Checks on single templates, held back until the builder's own references, requirements and
    /// links have been dealt with.
    /// </summary>
    private readonly List<(TemplateCheckAttribute Check, string Id, SceneObject Template, Located At)> templateChecks = new();

    /// <summary>The component whose fields are being converted: where its text links start from.</summary>
    private Component? building;

    public ObjectBuilder(ContentLibrary library, ContentErrors errors, World? world, string owner)
    {
        this.library = library;
        this.errors = errors;
        this.world = world;
        this.owner = owner;
    }

    /// <summary>
    /// Type is what the target must supply, with any Nullable already removed. Set writes the
    /// result to its field or array slot. Field is the field the reference was written under, also
    /// for a list entry, so that its marks can be looked up later.
    /// </summary>
    private sealed record Pending(Located At, Type Type, Action<object?> Set, string Who, FieldInfo? Field);

    /// <summary>
    /// Component is the one being filled when the text was met, or null in a table.
    /// </summary>
    private sealed record PendingLink(Located At, string Value, ContentLinkAttribute Link, Component? Component, string Who);

    /// <summary>A component as its definition built it, to hold it to its requirements once its
    /// references are resolved.</summary>
    private sealed record Built(ComponentDefinition Definition, Component Component, string Who);

    /// <summary>Code declared it drives the animator on <paramref name="Target"/>.</summary>
    private sealed record Drive(string File, YamlDotNet.Core.Mark Mark, SceneObject Target, DrivesAnimatorAttribute Use, string Who);

    /// <summary>When set, where each built object was written.</summary>
    public Dictionary<SceneObject, (string File, YamlDotNet.Core.Mark Mark)>? Sources { get; init; }

    /// <summary>
    /// Builds one object and, by recursion, its children. The path is relative to the root, which
    /// passes an empty one, and serves error messages: the owner alone names the root, and
    /// "owner/Body/Arm" a grandchild.
    /// </summary>
    public SceneObject Build(ObjectDefinition definition, string path)
    {
        string name = definition.Name;
        var obj = new SceneObject(name);
        Sources?.TryAdd(obj, (definition.File, definition.Mark));
        if (definition.ScopeRoot != null)
        {
            scopes[definition.ScopeRoot] = obj;
        }

        string who = path.Length == 0 ? owner : $"{owner}/{path}";
        var t = obj.Transform;
        // When Convert fails it has already reported the fault, so the guard turns false, no case
        // matches and the object keeps its default for that property.
        foreach (var (key, at) in definition.Props)
        {
            switch (key)
            {
                case "active" when Convert(at, typeof(bool), who, out var v):
                    obj.SetActive((bool)v!);
                    break;
                case "space":
                    if (Enum.TryParse<Space>(at.Text, ignoreCase: true, out var space))
                    {
                        obj.Space = space;
                    }
                    else
                    {
                        errors.Add(at, $"{who}: space must be 'world' or 'interface'");
                    }

                    break;
                case "position" when Convert(at, typeof(Vector3), who, out var v):
                    t.LocalPosition = (Vector3)v!;
                    break;
                case "rotation" when Convert(at, typeof(float), who, out var v):
                    t.LocalRotation = (float)v!;
                    break;
                case "recycle" when Convert(at, typeof(bool), who, out var v):
                    obj.Recycle = (bool)v!;
                    break;
                case "mirror" when Convert(at, typeof(bool), who, out var v):
                    t.LocalMirror = (bool)v!;
                    break;
                case "scale" when Convert(at, typeof(Vector3), who, out var v):
                    var s = (Vector3)v!;
                    // Convert leaves z at 0 for a two-part vector. That suits a position but would
                    // flatten a scale, so [2, 3] becomes (2, 3, 1) here, while a written third
                    // part is kept.
                    t.LocalScale = at.Node is YamlSequenceNode { Children.Count: 2 } ? s with { Z = 1f } : s;
                    break;
            }
        }

        foreach (var cs in definition.Components)
        {
            if (cs.Type == null)
            {
                continue;
            }

            // Activator needs a public parameterless constructor and would throw without one; this
            // way the content author gets an error at the component and the rest of the object is
            // still built.
            if (cs.Type.GetConstructor(Type.EmptyTypes) == null)
            {
                errors.Add(cs.File, cs.Mark, $"{who} [{cs.TypeName}]: component type cannot be created (no parameterless constructor)");
                continue;
            }

            var comp = (Component)Activator.CreateInstance(cs.Type)!;
            string cwho = $"{who} [{cs.TypeName}]";
            // Set before the fields are converted, since Assign stores it with each text link it
            // queues. Children are built only after the component loop, so the recursion cannot
            // change it halfway through.
            building = comp;
            foreach (var (fname, at) in cs.Fields)
            {
                var f = FieldCache.Get(cs.Type, fname);
                if (f == null)
                {
                    errors.Add(at, $"{cwho}: unknown field {Excerpt.Quote(fname)}");
                    continue;
                }

                // For a reference the setter runs later, in ResolveReferences. It captures this
                // turn's own f and comp, so it still writes to the right field then.
                Assign(at, f.FieldType, v => f.SetValue(comp, v), $"{cwho}.{fname}", f);
                if (FieldCache.TemplateCheck(f) is { } check && at.Node is YamlSequenceNode list)
                {
                    CheckList(check, at, list, $"{cwho}.{fname}");
                }
            }

            // Runs on the component before it is added to the object, when references in its
            // fields may still be waiting.
            ParallelFields.Check(comp, cs, errors, cwho);
            obj.AddComponent(comp);
            built.Add(new Built(cs, comp, cwho));
            // A use marked on the class concerns the animator on the component's own object, so
            // the target is known already. CheckLinks looks for the animator later, when the
            // object has all its components.
            foreach (var use in FieldCache.Drives(cs.Type))
            {
                drives.Add(new Drive(cs.File, cs.Mark, obj, use, cwho));
            }
        }

        building = null;

        foreach (var child in definition.Children)
        {
            // The child comes back with its own subtree complete. With keepWorld false its
            // authored position, rotation and scale stay as local values under this parent.
            var c = Build(child, path.Length == 0 ? child.Name : $"{path}/{child.Name}");
            c.Transform.SetParent(t, keepWorld: false);
        }

        return obj;
    }

    /// <summary>Converts a whole document to <paramref name="type"/> (a table: records, arrays,
    /// numbers, sprites, sounds). Tables are not part of a scene, so object references are refused.</summary>
    public object? ConvertDocument(Located at, Type type)
    {
        object? result = null;
        // No field is passed for the document itself; fields of records inside it bring their own,
        // so their link marks still count. If the conversion fails the setter is not called and
        // the result stays null.
        Assign(at, type, v => result = v, owner, null);
        foreach (var p in pending)
        {
            errors.Add(p.At, $"{p.Who}: a table cannot refer to scene objects");
        }

        pending.Clear();
        CheckLinks();
        return result;
    }

    /// <summary>Resolves every waiting reference. <paramref name="roots"/> are the top-level
    /// objects paths start from: the prototype's root, or a scene's top level.</summary>
    public void ResolveReferences(IReadOnlyList<SceneObject> roots, bool sceneTopLevel)
    {
        // Finds the target of each reference in one of four ways: a template by id, a path from
        // its scope's object, a path through the scene's top level, or a path from the single
        // root. A reference that fails is reported or skipped, and its setter is not called.
        foreach (var p in pending)
        {
            string text = p.At.Text ?? string.Empty;
            SceneObject? target;
            if (text.StartsWith('$'))
            {
                string id = text[1..];
                if (!library.HasPrototype(id))
                {
                    errors.Add(p.At, $"{p.Who}: unknown prototype {Excerpt.Quote(id)}");
                    continue;
                }

                if (library.IsAbstract(id))
                {
                    errors.Add(p.At, $"{p.Who}: prototype {Excerpt.Quote(id)} is abstract and cannot be used as a template");
                    continue;
                }

                // A null template is passed over without a message of its own, so the path error
                // further down is kept for paths.
                target = world == null ? null : library.TryGetTemplate(id, world);
                if (target == null)
                {
                    continue;
                }

                if (p.Field != null && FieldCache.TemplateCheck(p.Field) is { } check)
                {
                    templateChecks.Add((check, id, target, p.At));
                }
            }
            else if (p.At.Scope != null && scopes.TryGetValue(p.At.Scope, out var scopeRoot))
            {
                target = Find(scopeRoot, text);
            }
            else if (sceneTopLevel)
            {
                target = FindInScene(roots, text);
            }
            else
            {
                // Needs at least one entry in roots when the reference has no scope of its own.
                target = Find(roots[0], text);
            }

            if (target == null)
            {
                errors.Add(p.At, $"{p.Who}: no object at path {ContentErrors.QuotePath(text)}");
                continue;
            }

            // A field can declare that the code drives the animator of whatever it refers to. That
            // object is known only now, and the use must be queued before CheckLinks runs below.
            if (p.Field != null)
            {
                foreach (var use in FieldCache.Drives(p.Field))
                {
                    drives.Add(new Drive(p.At.File, p.At.Mark, target, use, p.Who));
                }
            }

            if (p.Type == typeof(SceneObject))
            {
                p.Set(target);
            }
            else if (p.Type == typeof(Transform))
            {
                p.Set(target.Transform);
            }
            else
            {
                var c = target.GetComponent(p.Type);
                if (c == null)
                {
                    errors.Add(p.At, $"{p.Who}: object {ContentErrors.QuotePath(text)} has no {p.Type.Name}");
                    continue;
                }

                p.Set(c);
            }
        }

        pending.Clear();
        // The order matters. Requirements come after the loop because a required reference is
        // still null until its setter has run, and a component's own content rule may read its
        // references. Links follow, then the checks on single templates.
        CheckRequirements();
        CheckLinks();
        foreach (var (check, id, template, at) in templateChecks)
        {
            library.CheckTemplate(check, id, template, at);
        }

        templateChecks.Clear();
    }

    /// <summary>Holds a written list of templates to what its field's check asks of the list as
    /// a whole, at the entry at fault or else at the list.</summary>
    private void CheckList(TemplateCheckAttribute check, Located at, YamlSequenceNode list, string who)
    {
        var entries = list.Children.Select(n => (n as YamlScalarNode)?.Value ?? string.Empty).ToList();
        foreach (var problem in check.CheckList(entries))
        {
            // An entry number outside the list, or none at all, puts the error on the list node.
            // For a list of 3, entry 2 marks the last element and entry 3 the list.
            var node = problem.Entry is int i && i >= 0 && i < list.Children.Count ? list.Children[i] : list;
            errors.Add(at with { Node = node }, $"{who}: {problem.Message}");
        }
    }

    /// <summary>Reports what each built component lacks, at the field when it was written and at
    /// the component otherwise.</summary>
    private void CheckRequirements()
    {
        foreach (var b in built)
        {
            foreach (var (field, problem) in ContentRequirements.Problems(b.Component))
            {
                // A problem without a field, or with one the author did not write, finds no pair;
                // the default pair has a null Value, which sends the error to the component's
                // mark. If a key occurs twice, the last one is taken.
                var at = b.Definition.Fields.LastOrDefault(f => f.Key == field).Value;
                if (at != null)
                {
                    errors.Add(at, $"{b.Who}: {problem}");
                }
                else
                {
                    errors.Add(b.Definition.File, b.Definition.Mark, $"{b.Who}: {problem}");
                }
            }
        }

        built.Clear();
    }

    /// <summary>Holds driven animators to what their code declares, then resolves every text link
    /// written in what was built.</summary>
    private void CheckLinks()
    {
        // Collects, for each animator, the parameters set by code from all its drivers. The map
        // must be complete before the links are tested, because each LinkSite is given it.
        var driven = new Dictionary<Animator, HashSet<string>>();
        foreach (var d in drives)
        {
            var animator = d.Target.GetComponent<Animator>();
            if (animator == null)
            {
                errors.Add(d.File, d.Mark, $"{d.Who}: {Excerpt.Quote(d.Target.Name)} has no Animator for the code to drive");
                continue;
            }

            if (!driven.TryGetValue(animator, out var set))
            {
                driven[animator] = set = new HashSet<string>(StringComparer.Ordinal);
            }

            // Several components may drive one animator, so their parameters are merged. Those the
            // animator lacks are reported just below but stay in the set.
            set.UnionWith(d.Use.Parameters);
            foreach (string p in d.Use.Parameters.Where(p => !animator.HasParameter(p)))
            {
                errors.Add(d.File, d.Mark, $"{d.Who}: the animator of {Excerpt.Quote(d.Target.Name)} has no transition on parameter {Excerpt.Quote(p)}, which the code sets");
            }

            foreach (string s in d.Use.States.Where(s => !animator.HasState(s)))
            {
                errors.Add(d.File, d.Mark, $"{d.Who}: the animator of {Excerpt.Quote(d.Target.Name)} has no state {Excerpt.Quote(s)}, which the code plays");
            }
        }

        // A link's rule lives in its attribute: Problem returns the message, or null when the text
        // is acceptable.
        foreach (var l in links)
        {
            if (l.Link.Problem(l.Value, new LinkSite(library, l.Component, driven)) is { } problem)
            {
                errors.Add(l.At, $"{l.Who}: {problem}");
            }
        }

        drives.Clear();
        links.Clear();
    }

    /// <summary>
    /// A lone "." means the starting object itself; other paths go down from it through
    /// Transform.Find.
    /// </summary>
    private static SceneObject? Find(SceneObject root, string path) =>
        path == "." ? root : root.Transform.Find(path)?.Object;

    private static SceneObject? FindInScene(IReadOnlyList<SceneObject> roots, string path)
    {
        // Splits off the first part only: "Yard/Gate/Lamp" looks for the root "Yard", then for
        // "Gate/Lamp" beneath it. The first root of that name decides the result, so a later one
        // with the same name is not searched.
        var parts = path.Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name == parts[0])
            {
                return parts.Length == 1 ? r : r.Transform.Find(parts[1])?.Object;
            }
        }

        return null;
    }

    /// <summary>
    /// Types whose value is found by path or prototype id, not converted from text.
    /// </summary>
    private static bool IsReference(Type t) => t == typeof(SceneObject) || t == typeof(Transform) || t.IsSubclassOf(typeof(Component));

    /// <summary>
    /// Only an unquoted scalar counts as null. A quoted "null" or an empty quoted text is ordinary
    /// text.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s && (s.Value is "~" or "null" or "" or null);

    /// <summary>Converts a node to a value of <paramref name="type"/> and hands it to
    /// <paramref name="set"/>, now or, for object references, once every object is built.</summary>
    private void Assign(Located at, Type type, Action<object?> set, string who, FieldInfo? field)
    {
        // An int? field is handled as int, so the type tests below see the underlying type.
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (IsReference(type))
        {
            if (IsNull(at.Node))
            {
                set(null);
            }
            else if (at.Text is { } text)
            {
                pending.Add(new Pending(at, type, set, who, field));
            }
            else
            {
                errors.Add(at, $"{who}: expected a path or $Prototype for a {type.Name}");
            }

            return;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elem = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // An explicit null gives an empty array or list, not a null one, so code that loops
            // over the field needs no null test.
            if (IsNull(at.Node))
            {
                set(type.IsArray ? Array.CreateInstance(elem, 0) : Activator.CreateInstance(type));
                return;
            }

            if (at.Node is not YamlSequenceNode seq)
            {
                errors.Add(at, $"{who}: expected a list of {elem.Name}");
                return;
            }

            var arr = Array.CreateInstance(elem, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // The loop variable is shared by all the lambdas, and a reference's setter runs
                // after the loop has ended. Without this copy, such a setter in a list of 3 would
                // write to index 3, outside the array.
                int index = i;
                // The list's field is passed on to each element, so a link, template check or
                // animator mark on the field holds for every entry. A refused element leaves its
                // slot at the type's default, and the length stays as written.
                Assign(at with { Node = seq.Children[i] }, elem, v => arr.SetValue(v, index), $"{who}[{i}]", field);
            }

            if (type.IsArray)
            {
                set(arr);
            }
            else
            {
                var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                foreach (var v in arr)
                {
                    list.Add(v);
                }

                set(list);
            }

            return;
        }

        if (IsRecord(type))
        {
            // A class record may be null. A struct cannot be, so for a struct a written null falls
            // through to the error for a missing map.
            if (IsNull(at.Node) && !type.IsValueType)
            {
                set(null);
                return;
            }

            if (at.Node is not YamlMappingNode map)
            {
                errors.Add(at, $"{who}: expected a map of {type.Name} fields");
                return;
            }

            // Kept as object on purpose: a struct stays in one box, which SetValue changes in
            // place. Held in a typed variable it would be boxed anew on each call and the written
            // fields lost.
            object record = Activator.CreateInstance(type)!;
            foreach (var (k, v) in map.Children)
            {
                if (k is not YamlScalarNode { Value: { } fname })
                {
                    errors.Add(at with { Node = k }, $"{who}: a field name must be a plain value");
                    continue;
                }

                var f = FieldCache.Get(type, fname);
                if (f == null)
                {
                    errors.Add(at with { Node = k }, $"{who}: {type.Name} has no field {Excerpt.Quote(fname)}");
                    continue;
                }

                // The inner field replaces the outer one here, so a nested field answers to its
                // own marks and not to those of the field that holds the record.
                Assign(at with { Node = v }, f.FieldType, x => f.SetValue(record, x), $"{who}.{fname}", f);
            }

            set(record);
            return;
        }

        if (Convert(at, type, who, out var value))
        {
            set(value);
            // Queued, not tested at once, because a link may depend on objects or animators that
            // are not ready. An empty text is left out if the link allows it.
            if (value is string text && field != null && FieldCache.Link(field) is { } link && (text.Length > 0 || !link.AllowsEmpty))
            {
                links.Add(new PendingLink(at, text, link, building, who));
            }
        }
    }

    /// <summary>
    /// Tells types written as a map of fields from those Convert reads from a single value or
    /// vector. Classes need a public parameterless constructor, as Assign creates them through
    /// Activator. Authored numbers are structs too, but are written as one number, so they are
    /// excluded.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Color)
        && t != typeof(Sprite) && t != typeof(Sound) && !t.IsInterface && !t.IsAbstract
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null)
        && !typeof(Delegate).IsAssignableFrom(t) && !IsAuthoredNumber(t);

    /// <summary>The conversion of each value type that takes an authored number, or null for one
    /// that does not; asked for every value content assigns, so found once per type.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Func<int, object>?> authoredNumbers = new();

    private static bool IsAuthoredNumber(Type t) => AuthoredNumber(t) != null;

    private static object FromAuthored(Type t, int plain) => AuthoredNumber(t)!(plain);

    private static Func<int, object>? AuthoredNumber(Type t) => authoredNumbers.GetOrAdd(t, static t =>
    {
        // The type argument must be the type itself, as the interface's Self pattern demands.
        if (!t.IsValueType || !t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IAuthoredNumber<>) && i.GetGenericArguments()[0] == t))
        {
            return null;
        }

        // The interface declares a single method, so entry 0 of the map is the type's own
        // FromAuthored, even if implemented explicitly. It is static, hence the null target in
        // Invoke.
        var method = t.GetInterfaceMap(typeof(IAuthoredNumber<>).MakeGenericType(t)).TargetMethods[0];
        return plain => method.Invoke(null, new object[] { plain })!;
    });

    /// <summary>
    /// Converts one scalar or vector. On true the value is ready to assign; on false it is null and
    /// exactly one error has been added, so callers need not report again.
    /// </summary>
    private bool Convert(Located at, Type type, string who, out object? value)
    {
        value = null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        string? s = at.Text;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            // The third slot stays 0 when two numbers are written: [1, 2] gives a Vector3 of (1,
            // 2, 0). A Vector2 refuses three numbers, so that none is dropped silently.
            var nums = new float[3];
            if (at.Node is YamlSequenceNode seq && seq.Children.Count is 2 or 3 && (type == typeof(Vector3) || seq.Children.Count == 2))
            {
                bool ok = true;
                for (int i = 0; i < seq.Children.Count; i++)
                {
                    ok &= seq.Children[i] is YamlScalarNode n && AuthoredText.TryFloat(n.Value, out nums[i]);
                }

                if (ok)
                {
                    value = type == typeof(Vector2) ? new Vector2(nums[0], nums[1]) : new Vector3(nums[0], nums[1], nums[2]);
                    return true;
                }
            }

            errors.Add(at, $"{who}: expected {(type == typeof(Vector2) ? "[x, y]" : "[x, y] or [x, y, z]")}");
            return false;
        }

        if (s == null)
        {
            errors.Add(at, $"{who}: expected a single {Describe(type)} value");
            return false;
        }

        if (type == typeof(string))
        {
            value = s;
            return true;
        }

        if (type == typeof(int) && AuthoredText.TryInt(s, out int iv))
        {
            value = iv;
            return true;
        }

        if (IsAuthoredNumber(type) && AuthoredText.TryInt(s, out int av))
        {
            value = FromAuthored(type, av);
            return true;
        }

        if (type == typeof(long) && long.TryParse(s, NumberStyles.Integer, inv, out long lv))
        {
            value = lv;
            return true;
        }

        if (type == typeof(float) && AuthoredText.TryFloat(s, out float fv))
        {
            value = fv;
            return true;
        }

        if (type == typeof(double) && AuthoredText.TryDouble(s, out double dv))
        {
            value = dv;
            return true;
        }

        // Reached only when the finite parse above has failed. Text that IsAnyFloat still
        // recognises gets this more exact message; other text falls through to the general one.
        if ((type == typeof(float) || type == typeof(double)) && AuthoredText.IsAnyFloat(s))
        {
            errors.Add(at, $"{who}: {Excerpt.Quote(s)} is not a finite number");
            return false;
        }

        if (type == typeof(bool) && s is "true" or "false")
        {
            value = s == "true";
            return true;
        }

        if (type.IsEnum)
        {
            // Names must match exactly, case included. They are compared first because Enum.Parse
            // also accepts numbers and comma-separated lists, which would let through values that
            // are not a single name.
            if (Enum.GetNames(type).Contains(s))
            {
                value = Enum.Parse(type, s);
                return true;
            }

            errors.Add(at, $"{who}: {Excerpt.Quote(s)} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
            return false;
        }

        if (type == typeof(Color))
        {
            if (Color.TryParse(s, out var c))
            {
                value = c;
                return true;
            }

            errors.Add(at, $"{who}: {Excerpt.Quote(s)} is not a colour (#rrggbb or #rrggbbaa)");
            return false;
        }

        if (type == typeof(Sprite))
        {
            return TryAsset(library.Sprites, "sprite", s, at, who, ref value);
        }

        if (type == typeof(Sound))
        {
            return TryAsset(library.Sounds, "sound", s, at, who, ref value);
        }

        // Primitives and authored numbers arrive here when their text did not parse, for example
        // "True" for a bool, where only lower case is taken.
        if (type.IsPrimitive || type == typeof(string) || IsAuthoredNumber(type))
        {
            errors.Add(at, $"{who}: {Excerpt.Quote(s)} is not {Describe(type)}");
            return false;
        }

        // What remains are types with no authored form, such as interfaces, abstract classes,
        // delegates and classes without a public parameterless constructor.
        errors.Add(at, $"{who}: fields of type {type.Name} cannot be authored");
        return false;
    }

    private static string Describe(Type t) =>
        t == typeof(int) || t == typeof(long) || IsAuthoredNumber(t) ? "an integer"
        : t == typeof(float) || t == typeof(double) ? "a number"
        : t == typeof(bool) ? "true or false"
        : t.Name;

    /// <summary>A sprite or sound field takes an asset name; an explicit null leaves it empty.</summary>
    private bool TryAsset<T>(Dictionary<string, T> assets, string kind, string name, Located at, string who, ref object? value)
        where T : class
    {
        if (IsNull(at.Node))
        {
            // Convert has already set the value to null, so returning true makes Assign write that
            // null to the field.
            return true;
        }

        if (assets.TryGetValue(name, out var asset))
        {
            value = asset;
            return true;
        }

        errors.Add(at, $"{who}: unknown {kind} {Excerpt.Quote(name)}");
        return false;
    }
}
