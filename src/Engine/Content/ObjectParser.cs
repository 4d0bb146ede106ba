/*
 * Turns the text of YAML content files into ObjectDefinitions without resolving parents or
 * placements, which PrototypeSet does later. ParseYaml builds the node tree; ParseList walks its
 * top list and hands each item to ParseObject, which calls itself for children and ParseComponents
 * for components. Problems go into the shared ContentErrors and reading goes on with the next key,
 * component or item, so one run can report many of them. A result can therefore be partial, and
 * only the errors tell whether it is complete.
 */
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace OutpostZ.Engine;

/// <summary>Reads prototype and scene files (lists of objects) into <see cref="ObjectDefinition"/>s.</summary>
internal sealed class ObjectParser
{
    /// <summary>
    /// Values under these keys go into Props as they are, unchecked here. A key that is neither in
    /// this set nor taken by a case of ParseObject is reported as unknown.
    /// </summary>
    private static readonly HashSet<string> PropKeys = new() { "name", "active", "space", "position", "rotation", "mirror", "scale", "recycle" };

    private readonly ComponentTypes types;
    private readonly ContentErrors errors;

    public ObjectParser(ComponentTypes types, ContentErrors errors)
    {
        this.types = types;
        this.errors = errors;
    }

    /// <summary>Unknown component types are expected (checking without the game assembly).</summary>
    public bool SkipMissingTypes { get; init; }

    /// <summary>
    /// Null means either a reported failure or a text without any document, so a caller that must
    /// tell them apart has to look at the errors. Static because SoundRecipes reads its file
    /// through it too.
    /// </summary>
    public static YamlNode? ParseYaml(string file, string text, ContentErrors errors)
    {
        // Tested before a parser exists, so an overlong text costs no parsing at all.
        if (text.Length > YamlLimits.MaxFileLength)
        {
            errors.Add(file, new Mark(0, 1, 1), $"file is {text.Length} characters long, more than the {YamlLimits.MaxFileLength} a content file may have");
            return null;
        }

        // Declared outside the try because the first catch reads its Current event to find a
        // position.
        var parser = new LimitedParser(new Parser(new StringReader(text)));
        try
        {
            var stream = new YamlStream();
            stream.Load(parser);
            return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The YAML library gives up on some malformed text without saying where; the last
            // event it produced is as near as we can tell.
            errors.Add(file, parser.Current?.End ?? new Mark(0, 1, 1), "bad YAML: cannot be read after here");
            return null;
        }
        catch (YamlLimitException e)
        {
            errors.Add(file, e.At, e.Message);
            return null;
        }
        catch (YamlException e)
        {
            errors.Add(file, e.Start, $"bad YAML: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
    }

    public List<ObjectDefinition> ParseList(string file, string text, bool prototypes)
    {
        var result = new List<ObjectDefinition>();
        var root = ParseYaml(file, text, errors);
        // An empty file, or one whose only content is an empty scalar such as a bare document
        // marker, counts as a list of no objects and adds no error here.
        if (root == null || (root is YamlScalarNode s0 && string.IsNullOrEmpty(s0.Value)))
        {
            return result;
        }

        if (root is not YamlSequenceNode seq)
        {
            errors.Add(file, root.Start, "expected a list of objects");
            return result;
        }

        foreach (var item in seq)
        {
            var definition = ParseObject(file, item, prototypes ? "prototype" : "scene", null);
            if (definition != null)
            {
                result.Add(definition);
            }
        }

        return result;
    }

    /// <summary>One prototype given as its YAML map (an area file, its own keys taken out).</summary>
    public ObjectDefinition? ParsePrototype(string file, YamlNode node) => ParseObject(file, node, "prototype", null);

    /// <summary><paramref name="kind"/> is "prototype", "scene" or "child" (what keys are allowed).</summary>
    private ObjectDefinition? ParseObject(string file, YamlNode node, string kind, string? owner)
    {
        if (node is not YamlMappingNode map)
        {
            errors.Add(file, node.Start, $"{owner ?? kind}: expected an object (a map)");
            return null;
        }

        var definition = new ObjectDefinition { File = file, Mark = node.Start };
        // The id is read in a pass of its own because keys may come in any order and every later
        // message names the object by it. With `components` written above `id`, a single pass
        // would report component errors without the id.
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode ks && ks.Value == "id")
            {
                definition.Id = (v as YamlScalarNode)?.Value;
            }
        }

        // The definition is still filled in and returned, so its other mistakes are reported as
        // well; PrototypeSet.Add drops one whose id is null.
        if (kind == "prototype" && string.IsNullOrEmpty(definition.Id))
        {
            errors.Add(file, node.Start, "prototype without an id");
        }

        // A child without an id takes its owner's name, and passes it on, so an error three levels
        // deep still names the prototype at the top.
        string who = definition.Id ?? owner ?? kind;
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { } key })
            {
                errors.Add(file, k.Start, $"{who}: a key must be a plain value");
                continue;
            }

            var at = new Located(v, file);
            switch (key)
            {
                case "id":
                    if (kind != "prototype")
                    {
                        errors.Add(file, k.Start, $"{who}: 'id' belongs to prototypes only; use 'prototype: Id' to place one");
                    }

                    break;
                // When a guard fails the key falls through to the default case: `parent` on a
                // scene object, or `prototype` on a prototype, is reported as an unknown key.
                case "parent" when kind == "prototype":
                    // Both `parent: A` and `parent: [A, B]` are accepted. The written order is
                    // kept, since PrototypeSet lets later parents win over earlier ones.
                    if (v is YamlSequenceNode ps)
                    {
                        definition.Parents.AddRange(ps.Select(p => new Located(p, file)));
                    }
                    else
                    {
                        definition.Parents.Add(at);
                    }

                    break;
                case "abstract" when kind == "prototype":
                    // Only the exact lower-case text counts; any other value leaves the prototype
                    // concrete, without an error.
                    definition.Abstract = at.Text == "true";
                    break;
                case "prototype" when kind != "prototype":
                    definition.Placement = at;
                    break;
                case "components":
                    ParseComponents(file, v, who, definition);
                    break;
                case "children":
                    if (v is YamlSequenceNode cs)
                    {
                        foreach (var c in cs)
                        {
                            var child = ParseObject(file, c, "child", who);
                            // A child that is not a map has been reported by the call and is left
                            // out; its siblings are still read.
                            if (child != null)
                            {
                                definition.Children.Add(child);
                            }
                        }
                    }
                    else
                    {
                        errors.Add(file, v.Start, $"{who}: 'children' must be a list");
                    }

                    break;
                default:
                    if (PropKeys.Contains(key))
                    {
                        definition.Props[key] = at;
                    }
                    else
                    {
                        errors.Add(file, k.Start, $"{who}: unknown key {Excerpt.Quote(key)}");
                    }

                    break;
            }
        }

        return definition;
    }

    private void ParseComponents(string file, YamlNode node, string who, ObjectDefinition definition)
    {
        if (node is not YamlSequenceNode seq)
        {
            errors.Add(file, node.Start, $"{who}: 'components' must be a list");
            return;
        }

        foreach (var item in seq)
        {
            if (item is not YamlMappingNode map)
            {
                errors.Add(file, item.Start, $"{who}: a component must be a map with a 'type'");
                continue;
            }

            var comp = new ComponentDefinition { File = file, Mark = item.Start };
            YamlNode? typeNode = null;
            // The type is looked up before the other keys, as it may stand anywhere in the map and
            // the field names can be checked only against a known type.
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: "type" })
                {
                    typeNode = v;
                    comp.TypeName = (v as YamlScalarNode)?.Value ?? string.Empty;
                }
            }

            if (typeNode == null)
            {
                errors.Add(file, item.Start, $"{who}: component without a 'type'");
                continue;
            }

            comp.Type = types.Find(comp.TypeName, out string? problem);
            if (comp.Type == null)
            {
                // Marks only the object that owns the component; PrototypeSet.Expand later carries
                // the mark up to the parents.
                definition.MissingType = true;
                // With SkipMissingTypes set, a type that is not found passes silently, but an
                // ambiguous name is still reported, because it matched something and is a mistake
                // in either mode.
                if (!SkipMissingTypes || problem!.StartsWith("ambiguous", StringComparison.Ordinal))
                {
                    errors.Add(file, typeNode.Start, $"{who}: {problem}");
                }
            }

            foreach (var (k, v) in map.Children)
            {
                if (k is not YamlScalarNode { Value: { } key })
                {
                    errors.Add(file, k.Start, $"{who} [{comp.TypeName}]: a field name must be a plain value");
                    continue;
                }

                if (key == "type")
                {
                    continue;
                }

                // A field name can be checked only when the type is known. Fields of a missing
                // type are all kept, while an unknown field of a known type is reported and
                // dropped.
                if (comp.Type != null && FieldCache.Get(comp.Type, key) == null)
                {
                    errors.Add(file, k.Start, $"{who} [{comp.TypeName}]: unknown field {Excerpt.Quote(key)}");
                    continue;
                }

                comp.Fields.Add(new(key, new Located(v, file)));
            }

            definition.Components.Add(comp);
        }
    }
}
