using System.Reflection;
using System.Runtime.CompilerServices;

namespace OutpostZ.Engine;

/// <summary>All authored content, loaded once: sprites in their atlas, the font, sounds,
/// prototypes and scenes.</summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly ConditionalWeakTable<World, Dictionary<string, SceneObject>> templates = new();
    private readonly Dictionary<string, List<ObjectDefinition>> scenes = new();
    private readonly Dictionary<string, AreaMap> areaMaps = new();
    private readonly ConditionalWeakTable<SceneObject, Dictionary<SceneObject, (string File, YamlDotNet.Core.Mark Mark)>> templateSources = new();
    private readonly HashSet<(Type, string)> checkedTemplates = new();
    private readonly ContentErrors errors;
    private readonly PrototypeSet prototypes;

    private ContentLibrary(ContentErrors errors)
    {
        this.errors = errors;
        prototypes = new PrototypeSet(errors);
    }

    /// <summary>A 1×1 white sprite the loader always adds, for fills and bars.</summary>
    public const string WhiteSprite = "white";

    public Dictionary<string, Sprite> Sprites { get; } = new();

    public Dictionary<string, Sound> Sounds { get; } = new();

    public SpriteAtlas? Atlas { get; set; }

    public BitmapFont? Font { get; set; }

    /// <summary>Every content error found while loading, as <c>file(line,col): error …</c>.</summary>
    public IReadOnlyList<string> Errors => errors.All;

    public IEnumerable<string> PrototypeIds => prototypes.Ids;

    public IEnumerable<string> SceneNames => scenes.Keys;

    /// <summary>The grid of every area drawn as a text map (content/areas/), by prototype id.</summary>
    public IReadOnlyDictionary<string, AreaMap> AreaMaps => areaMaps;

    /// <summary>Loads every file of the content directory. Errors are logged and kept in
    /// <see cref="Errors"/>; whatever is sound is still usable.</summary>
    public static ContentLibrary Load(string contentDirectory, IEnumerable<Assembly> componentAssemblies, ILog log) =>
        Load(ReadDirectory(contentDirectory), componentAssemblies, log, wholeGame: true);

    /// <summary>Loads from in-memory files keyed by their path inside the content directory
    /// ("palette.yaml", "sprites/figures_survivor.yaml", "prototypes/zombies.yaml", "scenes/IngameInfinite.yaml").
    /// With <paramref name="skipMissingTypes"/>, prototypes and scenes that use component types
    /// not in the given assemblies are left out silently (checking the engine alone). With
    /// <paramref name="wholeGame"/> the files are all the game has, and are held to what it needs
    /// of them together: a font to draw its text, and every scene and sound its code names.</summary>
    public static ContentLibrary Load(IReadOnlyDictionary<string, string> files, IEnumerable<Assembly> componentAssemblies, ILog? log, bool skipMissingTypes = false, bool wholeGame = false)
    {
        componentAssemblies = componentAssemblies.ToList();
        var errors = new ContentErrors(log);
        var lib = new ContentLibrary(errors) { Files = new Dictionary<string, string>(files) };
        var sprites = new SpriteLoader(errors);
        if (files.TryGetValue("palette.yaml", out var palette))
        {
            sprites.ReadPalette("palette.yaml", palette);
        }

        foreach (var (path, text) in files.Where(f => f.Key.StartsWith("sprites/", StringComparison.Ordinal)).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            sprites.ReadSheet(path, text);
        }

        var images = sprites.Finish();
        images.Add(new SpriteImage(WhiteSprite, 1, 1, new[] { Color.White }, new(0.5f, 0.5f), 32f));
        int lineHeight = 0;
        List<FontGlyphImage> glyphs = files.TryGetValue("font.yaml", out var font)
            ? FontLoader.Read("font.yaml", font, errors, out lineHeight)
            : new List<FontGlyphImage>();
        lib.PackAtlas(images, glyphs, lineHeight);

        if (files.TryGetValue("sounds.yaml", out var sounds))
        {
            foreach (var s in SoundRecipes.RenderAll("sounds.yaml", sounds, errors))
            {
                lib.Sounds[s.Name] = s;
            }
        }

        var types = new ComponentTypes(componentAssemblies.Append(typeof(ContentLibrary).Assembly));
        var parser = new ObjectParser(types, errors) { SkipMissingTypes = skipMissingTypes };
        foreach (var (path, text) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (path.StartsWith("prototypes/", StringComparison.Ordinal) && path.EndsWith(".yaml", StringComparison.Ordinal))
            {
                foreach (var definition in parser.ParseList(path, text, prototypes: true))
                {
                    lib.prototypes.Add(definition);
                }
            }
            else if (path.StartsWith("scenes/", StringComparison.Ordinal) && path.EndsWith(".yaml", StringComparison.Ordinal))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                lib.scenes[name] = parser.ParseList(path, text, prototypes: false);
            }
        }

        var areas = new AreaMapReader(parser, errors, lib.Sprites);
        foreach (var (path, text) in files.Where(f => f.Key.StartsWith("areas/", StringComparison.Ordinal) && f.Key.EndsWith(".yaml", StringComparison.Ordinal)).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (areas.Read(path, text) is not { } area)
            {
                continue;
            }

            // A duplicate id is reported by the prototypes; the first area keeps its map.
            if (!lib.prototypes.Has(area.Map.Id))
            {
                lib.areaMaps[area.Map.Id] = area.Map;
            }

            lib.prototypes.Add(area.Definition);
        }

        lib.CheckEverything(skipMissingTypes);
        if (wholeGame)
        {
            lib.CheckGameNeeds(componentAssemblies);
        }

        return lib;
    }

    /// <summary>What no single file can be faulted for: without a font every text is blank, and a
    /// scene or sound the code names by a constant is looked for only when the game reaches it.</summary>
    private void CheckGameNeeds(IEnumerable<Assembly> assemblies)
    {
        var start = new YamlDotNet.Core.Mark(0, 1, 1);
        if (!Files.ContainsKey("font.yaml"))
        {
            errors.Add("font.yaml", start, "font: the file is missing, and every text of the game is drawn with it");
        }
        else if (Font == null && !errors.All.Any(e => e.StartsWith("font.yaml", StringComparison.Ordinal)))
        {
            errors.Add("font.yaml", start, "font: it has no glyphs, so no text of the game would show");
        }

        var site = new LinkSite(this, null, new Dictionary<Animator, HashSet<string>>());
        foreach (var (field, link) in CodeLinks(assemblies.Append(typeof(ContentLibrary).Assembly).Distinct()))
        {
            string value = (string)field.GetRawConstantValue()!;
            if (link.Problem(value, site) is { } problem)
            {
                errors.Add(link.HomeFile(value), start, $"{field.DeclaringType!.Name}.{field.Name}: {problem}, which the code names");
            }
        }
    }

    /// <summary>Text constants of the code marked as naming something in content.</summary>
    private static IEnumerable<(FieldInfo Field, ContentLinkAttribute Link)> CodeLinks(IEnumerable<Assembly> assemblies) =>
        from assembly in assemblies
        from type in assembly.GetTypes()
        from field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
        where field.IsLiteral && field.FieldType == typeof(string)
        let link = field.GetCustomAttribute<ContentLinkAttribute>()
        where link != null
        orderby type.FullName, field.Name
        select (field, link);

    /// <summary>Reads every .yaml file under the directory, keyed by its relative path with '/'.</summary>
    public static Dictionary<string, string> ReadDirectory(string contentDirectory)
    {
        var problems = new List<string>();
        var files = ReadDirectory(contentDirectory, problems);
        return problems.Count == 0 ? files : throw new IOException(string.Join("\n", problems));
    }

    /// <summary>Reads what can be read; a file or folder that cannot be read is one message
    /// each ("path: cannot be read: why"), so the rest of the content still loads. Only regular
    /// files are read, each up to <see cref="ContentFiles.MaxContentBytes"/>.</summary>
    public static Dictionary<string, string> ReadDirectory(string contentDirectory, List<string> problems)
    {
        var files = new Dictionary<string, string>();
        List<string> paths;
        try
        {
            paths = ContentFiles.ContentPaths(contentDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(Excerpt.Escape($"{contentDirectory}: cannot be read: {e.Message}"));
            return files;
        }

        if (paths.Count > ContentFiles.MaxContentFiles)
        {
            problems.Add(Excerpt.Escape($"{contentDirectory}: cannot be read: it holds more than the {ContentFiles.MaxContentFiles} files a content folder may have"));
            return files;
        }

        foreach (var f in paths.Order(StringComparer.Ordinal))
        {
            string key = Path.GetRelativePath(contentDirectory, f).Replace('\\', '/');
            if (ContentFiles.ReadText(f, ContentFiles.MaxContentBytes, out string? why) is { } text)
            {
                files[key] = text;
            }
            else
            {
                problems.Add(Excerpt.Escape($"{key}: cannot be read: {why}"));
            }
        }

        return files;
    }

    /// <summary>The text of every content file, by its path inside the content directory.</summary>
    public IReadOnlyDictionary<string, string> Files { get; private set; } = new Dictionary<string, string>();

    /// <summary>Reads a data table (a YAML file of records, such as a drop list) into
    /// <typeparamref name="T"/> with the same rules as component fields: records are maps of their
    /// public fields, arrays are lists, sprites and sounds by name, enums by name. Null when the
    /// file is missing; faults are added to <see cref="Errors"/> and logged.</summary>
    public T? ReadTable<T>(string path)
    {
        if (!Files.TryGetValue(path, out var text))
        {
            return default;
        }

        var root = ObjectParser.ParseYaml(path, text, errors);
        if (root == null)
        {
            return default;
        }

        var value = new ObjectBuilder(this, errors, null, Path.GetFileNameWithoutExtension(path)).ConvertDocument(new Located(root, path), typeof(T));
        return value is T t ? t : default;
    }

    public bool HasPrototype(string id) => prototypes.Has(id);

    public bool IsAbstract(string id) => prototypes.IsAbstract(id);

    /// <summary>The world's template of a prototype: built once per world, kept across scene
    /// loads, never awakened. Clone it with <see cref="World.Clone(SceneObject, System.Numerics.Vector3, float, Transform?)"/>.</summary>
    public SceneObject GetTemplate(string id, World world)
    {
        if (!prototypes.Has(id) || prototypes.IsAbstract(id))
        {
            throw new ArgumentException($"No placeable prototype {Excerpt.Quote(id)}.", nameof(id));
        }

        return TryGetTemplate(id, world) ?? throw new InvalidOperationException($"Prototype {Excerpt.Quote(id)} cannot be built: {string.Join("; ", Errors)}");
    }

    internal SceneObject? TryGetTemplate(string id, World world)
    {
        var cache = templates.GetOrCreateValue(world);
        if (cache.TryGetValue(id, out var t))
        {
            return t;
        }

        var definition = prototypes.Resolved(id);
        if (definition == null)
        {
            return null;
        }

        var sources = new Dictionary<SceneObject, (string File, YamlDotNet.Core.Mark Mark)>();
        var builder = new ObjectBuilder(this, errors, world, id) { Sources = sources };
        var root = builder.Build(definition, string.Empty);
        templateSources.AddOrUpdate(root, sources);
        MarkTemplate(root, world);

        // Cached before its references resolve, so a prototype may name its own template.
        cache[id] = root;
        builder.ResolveReferences(new[] { root }, sceneTopLevel: false);
        return root;
    }

    /// <summary>A fresh live copy of a prototype. With <paramref name="attach"/> it is added to
    /// the world as a root and awakened; otherwise the caller attaches it (world.Attach).</summary>
    public SceneObject Instantiate(string id, World world, bool attach = true)
    {
        if (!prototypes.Has(id) || prototypes.IsAbstract(id))
        {
            throw new ArgumentException($"No placeable prototype {Excerpt.Quote(id)}.", nameof(id));
        }

        var definition = prototypes.Resolved(id) ?? throw new InvalidOperationException($"Prototype {Excerpt.Quote(id)} cannot be built.");
        var builder = new ObjectBuilder(this, errors, world, id);
        var root = builder.Build(definition, string.Empty);
        builder.ResolveReferences(new[] { root }, sceneTopLevel: false);
        if (attach)
        {
            world.Attach(root, asRoot: true);
        }

        return root;
    }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Runs a field's template check once per prototype; each problem is reported where
    /// its object was written, or else where the field names the prototype.</summary>
    internal void CheckTemplate(TemplateCheckAttribute check, string id, SceneObject template, Located named)
    {
        lock (checkedTemplates)
        {
            if (!checkedTemplates.Add((check.GetType(), id)))
            {
                return;
            }
        }

        templateSources.TryGetValue(template, out var sources);
        foreach (var problem in check.Check(id, template, this))
        {
            if (sources != null && sources.TryGetValue(problem.At ?? template, out var at))
            {
                errors.Add(at.File, at.Mark, $"{id}: {problem.Message}");
            }
            else
            {
                errors.Add(named, $"{id}: {problem.Message}");
            }
        }
    }

    public IReadOnlyList<SceneObject> BuildScene(string name, World world)
    {
        if (!scenes.TryGetValue(name, out var definitions))
        {
            throw new ArgumentException($"No scene {Excerpt.Quote(name)}.", nameof(name));
        }

        var builder = new ObjectBuilder(this, errors, world, name);
        var roots = new List<SceneObject>();
        foreach (var s in definitions)
        {
            var expanded = prototypes.Expand(s, name);
            roots.Add(builder.Build(expanded, expanded.Name));
        }

        builder.ResolveReferences(roots, sceneTopLevel: true);
        return roots;
    }

    private static void MarkTemplate(SceneObject obj, World world)
    {
        obj.World = world;
        obj.IsTemplate = true;
        foreach (var c in obj.Transform.Children)
        {
            MarkTemplate(c.Object, world);
        }
    }

    /// <summary>Builds every placeable prototype and every scene once in a scratch world, so that
    /// value and reference errors show at load time, not when the game first needs the object.</summary>
    private void CheckEverything(bool skipMissingTypes)
    {
        var world = new World(Services.CreateHeadless(content: this));
        foreach (var id in prototypes.Ids.ToList())
        {
            if (prototypes.IsAbstract(id))
            {
                prototypes.Resolved(id);
                continue;
            }

            var definition = prototypes.Resolved(id);
            if (definition == null || (skipMissingTypes && definition.MissingType))
            {
                continue;
            }

            TryGetTemplate(id, world);
        }

        foreach (var (name, definitions) in scenes)
        {
            if (skipMissingTypes && definitions.Any(s => prototypes.Expand(s, name).MissingType))
            {
                continue;
            }

            BuildScene(name, world);
        }
    }

    private void PackAtlas(List<SpriteImage> images, List<FontGlyphImage> glyphs, int lineHeight)
    {
        (int X, int Y)[]? packed;
        int width, height;
        while (true)
        {
            var rects = new List<(int W, int H)>();
            rects.AddRange(images.Select(i => (i.Width, i.Height)));
            rects.AddRange(glyphs.Select(g => (g.Width, g.Height)));
            packed = AtlasPacker.Pack(rects, out width, out height);
            if (packed != null || images.Count == 0)
            {
                break;
            }

            // The largest sprite goes first (the last in name order of equals, as when the room
            // ran out before packing): it frees the most room and names the likely culprit.
            long most = images.Max(i => (long)i.Width * i.Height);
            var largest = images.Last(i => (long)i.Width * i.Height == most);
            images.Remove(largest);
            errors.Add(largest.File, largest.Mark, $"sprite {Excerpt.Quote(largest.Name)}: {largest.Width} × {largest.Height} pixels does not fit in the {AtlasPacker.MaxSize} × {AtlasPacker.MaxSize} atlas with the other sprites");
        }

        if (packed == null)
        {
            errors.Add("font.yaml", new YamlDotNet.Core.Mark(0, 1, 1), "font: the glyphs do not fit in the atlas");
            return;
        }
        var pixels = new Color[width * height];
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            var (x, y) = packed[i];
            var sprite = new Sprite(img.Name, img.Width, img.Height, img.Pivot, img.PixelsPerUnit) { AtlasX = x, AtlasY = y };
            Blit(pixels, width, x, y, img.Pixels, img.Width, img.Height);
            Sprites[img.Name] = sprite;
        }

        var fontGlyphs = new Dictionary<char, BitmapFont.Glyph>();
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var (x, y) = packed[images.Count + i];
            Blit(pixels, width, x, y, g.Pixels, g.Width, g.Height);
            fontGlyphs[g.Char] = new BitmapFont.Glyph(x, y, g.Width, g.Height, g.Advance);
        }

        Atlas = new SpriteAtlas(width, height, pixels);
        if (fontGlyphs.Count > 0)
        {
            Font = new BitmapFont(lineHeight, fontGlyphs);
        }
    }

    private static void Blit(Color[] into, int stride, int x, int y, Color[] src, int w, int h)
    {
        for (int row = 0; row < h; row++)
        {
            Array.Copy(src, row * w, into, ((y + row) * stride) + x, w);
        }
    }
}
