using System.Text.Json;

namespace Bulwark.Engine.Content;

/// <summary>project.json: layers, tags, scenes in build order, the fixed step, quality names.</summary>
public sealed class ProjectSettings
{
    public string name = "Bulwark";
    public Dictionary<int, string> layers = new();
    public List<string> tags = new();
    public List<string> scenes = new();
    public float fixedStep = 0.02f;
    public List<string> quality = new();
    /// <summary>Pairs of layer names that never collide.</summary>
    public List<string[]> ignoreCollisions = new();
    public string defaultLanguage = "en";
}

/// <summary>
/// Everything under content/: the project settings, scenes by name and build index, templates,
/// data assets and other assets by path, each loaded once and shared.
/// </summary>
public sealed class ContentStore : ISceneSource
{
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Asset> assets = new();
    private readonly Dictionary<Type, Func<ContentStore, string, Asset?>> loaders = new();
    private readonly HashSet<string> loadingTemplates = new(StringComparer.Ordinal);

    public static ContentStore? Current { get; set; }

    /// <summary>The content folder (holding project.json).</summary>
    public string Root { get; }
    public ProjectSettings Project { get; }

    /// <summary>Sets UI rectangles from a node's "rect" block (object, block, value reader, file, node); the UI layer installs it.</summary>
    public static Action<SceneObject, JsonElement, Func<JsonElement, Type, string, object?>, string, string>? RectApplier { get; set; }

    public ContentStore(string root)
    {
        Root = Path.GetFullPath(root);
        var file = Path.Combine(Root, "project.json");
        if (!System.IO.File.Exists(file)) throw new ContentException(ProjectFile, "", $"is missing (looked in {Root})");
        Project = ReadProject(file);
    }

    /// <summary>$BULWARK_CONTENT_DIR when set, else content/ next to the executable, else the nearest one up from the working directory.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("BULWARK_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env))
            return System.IO.File.Exists(Path.Combine(env, "project.json")) ? Path.GetFullPath(env)
                : throw new ContentException("content/project.json", "", $"is not in BULWARK_CONTENT_DIR ({env})");
        var candidates = new List<string> { Path.Combine(AppContext.BaseDirectory, "content") };
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
            candidates.Add(Path.Combine(d.FullName, "content"));
        foreach (var c in candidates)
            if (System.IO.File.Exists(Path.Combine(c, "project.json"))) return c;
        throw new ContentException("content/project.json", "", "was not found next to the program or above the working directory");
    }

    private const string ProjectFile = "content/project.json";

    private static ProjectSettings ReadProject(string file)
    {
        var doc = Json.ReadFile(file, ProjectFile);
        if (doc.ValueKind != JsonValueKind.Object) throw new ContentException(ProjectFile, "", "the project file holds one object");
        var p = new ProjectSettings();
        foreach (var prop in doc.EnumerateObject())
        {
            var v = prop.Value;
            var at = prop.Name;
            switch (prop.Name)
            {
                case "name": p.name = ProjectText(v, at); break;
                case "layers":
                    if (v.ValueKind != JsonValueKind.Object) throw new ContentException(ProjectFile, at, "expected { \"index\": \"name\", ... }");
                    foreach (var l in v.EnumerateObject())
                    {
                        if (!int.TryParse(l.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) || i is < 0 or > 31)
                            throw new ContentException(ProjectFile, "layers." + l.Name, "layer indices are 0..31");
                        p.layers[i] = ProjectText(l.Value, "layers." + l.Name);
                    }
                    break;
                case "tags": p.tags = ProjectTexts(v, at); break;
                case "scenes":
                    p.scenes = ProjectTexts(v, at);
                    for (var i = 0; i < p.scenes.Count; i++)
                        if (p.scenes[i].Length == 0 || p.scenes[i].StartsWith('/') || p.scenes[i].StartsWith('\\') || ClimbsOut(p.scenes[i]))
                            throw new ContentException(ProjectFile, $"{at}[{i}]", $"'{p.scenes[i]}' is not a scene name (a file of content/scenes, written without \"..\")");
                    break;
                case "fixedStep":
                    p.fixedStep = v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new ContentException(ProjectFile, at, "expected a number of seconds");
                    break;
                case "quality": p.quality = ProjectTexts(v, at); break;
                case "defaultLanguage":
                    p.defaultLanguage = ProjectText(v, at);
                    if (p.defaultLanguage.Length == 0 || p.defaultLanguage is "." or ".." || p.defaultLanguage.IndexOfAny(['/', '\\', '\0']) >= 0)
                        throw new ContentException(ProjectFile, at, $"'{p.defaultLanguage}' is not a language name (a file of content/locale, without its \".json\")");
                    break;
                case "ignoreCollisions":
                    if (v.ValueKind != JsonValueKind.Array) throw new ContentException(ProjectFile, at, "expected a list of pairs of layer names");
                    p.ignoreCollisions = v.EnumerateArray().Select((x, i) => ProjectTexts(x, $"{at}[{i}]").ToArray()).ToList();
                    break;
                default: throw new ContentException(ProjectFile, prop.Name, $"unknown setting '{prop.Name}'");
            }
        }
        if (p.fixedStep is <= 0 or > 0.1f) throw new ContentException(ProjectFile, "fixedStep", "must be above 0 and at most 0.1 s");
        return p;
    }

    private static string ProjectText(JsonElement v, string node) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(ProjectFile, node, "expected text");

    private static List<string> ProjectTexts(JsonElement v, string node) =>
        v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select((x, i) => ProjectText(x, $"{node}[{i}]")).ToList()
            : throw new ContentException(ProjectFile, node, "expected a list of texts");

    /// <summary>Applies layers, tags, collisions and the fixed step to the process and a runtime.</summary>
    public void Apply(Runtime runtime)
    {
        if (Project.layers.Count > 0) Layers.SetNames(Project.layers);
        Layers.SetTags(Project.tags);
        Layers.ResetCollisions();
        foreach (var pair in Project.ignoreCollisions)
        {
            if (pair.Length != 2) throw new ContentException("content/project.json", "ignoreCollisions", "each entry is a pair of layer names");
            int a = Layers.NameToLayer(pair[0]), b = Layers.NameToLayer(pair[1]);
            if (a < 0 || b < 0) throw new ContentException("content/project.json", "ignoreCollisions", $"unknown layer in [{pair[0]}, {pair[1]}]");
            Layers.IgnoreCollision(a, b);
        }
        runtime.Time.FixedDeltaTime = Project.fixedStep;
        runtime.Scenes = this;
        Current = this;
    }

    /// <summary>
    /// The file a content path names. Content paths stay inside the content folder: one that climbs out of it
    /// ("../..") or is rooted elsewhere is a content error.
    /// </summary>
    public string FullPath(string relative) =>
        TryFullPath(relative, out var full) ? full : throw new ContentException(Display(relative), "", OutsideProblem);

    private bool TryFullPath(string relative, out string full) => TryFullPath(Root, relative, out full);

    /// <summary>
    /// The file <paramref name="relative"/> names under the folder <paramref name="root"/> (a full path), or false
    /// when the path is rooted elsewhere or climbs out of that folder. For readers of content paths that hold no
    /// store, such as the window's UI textures.
    /// </summary>
    public static bool TryFullPath(string root, string relative, out string full)
    {
        full = "";
        if (relative.Contains('\0', StringComparison.Ordinal)) return false;
        var native = relative.Replace('/', Path.DirectorySeparatorChar);
        if (Path.IsPathRooted(native)) return false;
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        full = Path.GetFullPath(Path.Combine(root, native));
        return full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    internal const string OutsideProblem = "leaves the content folder (content paths are written from the content folder down, without \"..\")";

    /// <summary>
    /// A template or asset path with a ".." step is refused before any loader sees it, as an error of the file and
    /// node that wrote it: it could only reach outside its folder. Returns the path.
    /// </summary>
    internal static string RequireInside(string path, string file, string node) =>
        ClimbsOut(path) ? throw new ContentException(file, node, $"'{path}' {OutsideProblem}") : path;

    private static bool ClimbsOut(string path) =>
        path.Contains('\0', StringComparison.Ordinal)
        || (path.Contains("..", StringComparison.Ordinal) && path.Replace('\\', '/').Split('/').Contains(".."));

    public static string Display(string relative) => "content/" + relative.Replace('\\', '/');

    // ---- scenes --------------------------------------------------------------------------

    public int SceneCount => Project.scenes.Count;
    public string SceneName(int buildIndex) => Project.scenes[buildIndex];
    public int BuildIndexOf(string name) => Project.scenes.IndexOf(name) is var i && i >= 0 ? i
        : TrySceneFile(name, out var full) && System.IO.File.Exists(full) ? int.MaxValue - 1 : -1;

    /// <summary>The file of the scene <paramref name="name"/>, which must be a name under content/scenes without "..".</summary>
    private bool TrySceneFile(string name, out string full)
    {
        full = "";
        return name.Length > 0 && !name.StartsWith('/') && !name.StartsWith('\\') && !ClimbsOut(name)
            && TryFullPath($"scenes/{name}.json", out full);
    }

    public void Populate(Scene scene)
    {
        var rel = $"scenes/{scene.Name}.json";
        if (!TrySceneFile(scene.Name, out var full))
            throw new ContentException(Display(rel), "", "is not a scene: scene names are written from content/scenes down, without \"..\"");
        if (!System.IO.File.Exists(full)) throw new ContentException(Display(rel), "", "does not exist");
        var doc = Json.ReadFile(full, Display(rel));
        if (doc.ValueKind != JsonValueKind.Object) throw new ContentException(Display(rel), "", "a scene file holds one object");
        new SceneBuilder(this, Display(rel), scene).BuildScene(doc);
    }

    /// <summary>Builds a scene file into a fresh scene without going live (for checks and tools).</summary>
    public void Validate(Runtime runtime, string sceneName)
    {
        var scene = new Scene(runtime, sceneName, -1);
        Populate(scene);
    }

    // ---- templates -----------------------------------------------------------------------

    /// <summary>The prototype of content/templates/PATH.json, or null when there is no such file.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        path = Normalise(path);
        if (templates.TryGetValue(path, out var t)) return t;
        var rel = $"templates/{path}.json";
        RequireInside(path, Display(rel), "");
        var full = FullPath(rel);
        if (!System.IO.File.Exists(full)) return null;
        if (!loadingTemplates.Add(path)) throw new ContentException(Display(rel), "", "uses itself as a template (directly or through others)");
        try
        {
            var doc = Json.ReadFile(full, Display(rel));
            var proto = new SceneBuilder(this, Display(rel), null).BuildTemplate(doc);
            templates[path] = proto;
            return proto;
        }
        finally { loadingTemplates.Remove(path); }
    }

    internal SceneObject LoadTemplateOrThrow(string path, string file, string node)
    {
        RequireInside(path, file, node);
        return LoadTemplate(path) ?? throw new ContentException(file, node, $"there is no template '{path}' (content/templates/{Normalise(path)}.json)");
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/').Replace(".json", "", StringComparison.Ordinal);

    // ---- assets --------------------------------------------------------------------------

    /// <summary>Teaches the store to load an asset type (materials, clips, sprites...) from a content path.</summary>
    public void RegisterLoader<T>(Func<ContentStore, string, T?> loader) where T : Asset => loaders[typeof(T)] = loader;

    /// <summary>The asset of that type at that path, loaded once; null when absent.</summary>
    public Asset? LoadAsset(Type type, string path)
    {
        path = Normalise(path);
        if (assets.TryGetValue((type, path), out var a)) return a;
        if (ClimbsOut(path)) throw new ContentException(Display(path), "", OutsideProblem);
        Asset? loaded = null;
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            loaded = LoadData(path);
            if (loaded is not null && !type.IsInstanceOfType(loaded)) loaded = null;
        }
        else
        {
            for (var t = type; t is not null && loaded is null && t != typeof(object); t = t.BaseType)
                if (loaders.TryGetValue(t, out var loader)) loaded = loader(this, path);
        }
        if (loaded is null) return null;
        if (loaded.AssetPath.Length == 0) loaded.AssetPath = path;
        assets[(type, path)] = loaded;
        return loaded;
    }

    public T? LoadAsset<T>(string path) where T : Asset => (T?)LoadAsset(typeof(T), path);

    internal Asset LoadAssetOrThrow(Type type, string path, string file, string node)
    {
        RequireInside(path, file, node);
        return LoadAsset(type, path) ?? throw new ContentException(file, node, $"there is no {type.Name} at '{path}'");
    }

    private DataAsset? LoadData(string path)
    {
        // Data assets are cached per path whatever type asked, so every reader shares one instance.
        foreach (var ((t, p), a) in assets)
            if (p == path && a is DataAsset d) return d;
        var rel = $"resources/{path}.json";
        var full = FullPath(rel);
        if (!System.IO.File.Exists(full)) return null;
        var file = Display(rel);
        var doc = Json.ReadFile(full, file);
        if (doc.ValueKind != JsonValueKind.Object || !doc.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new ContentException(file, "", "a data asset needs a \"type\"");
        var type = TypeRegistry.Find(tn.GetString()!);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ContentException(file, "type", $"there is no data asset type '{tn.GetString()}'");
        var asset = (DataAsset)Activator.CreateInstance(type)!;
        asset.AssetPath = path;
        // Cached before its fields are read, so that assets referring to each other in a loop meet this instance.
        assets[(type, path)] = asset;
        try
        {
            var builder = new SceneBuilder(this, file, null);
            ValueReader.ApplyFields(asset, doc, builder, null, "", new HashSet<string> { "type" });
            ValueReader.CheckRecord(asset, builder, "");
        }
        catch
        {
            assets.Remove((type, path));
            throw;
        }
        return asset;
    }

    /// <summary>Every asset of the type in a folder (and below), in ordinal order of path.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        folder = Normalise(folder);
        var result = new List<T>();
        if (typeof(T) == typeof(SceneObject))
        {
            foreach (var p in FilesUnder("templates", folder))
                if (LoadTemplate(p) is T t) result.Add(t);
            return result;
        }
        var baseFolder = typeof(DataAsset).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(Asset) ? "resources" : null;
        if (baseFolder is null)
        {
            foreach (var (kind, path) in LoaderFiles(folder))
                if (LoadAsset(kind, path) is T t) result.Add(t);
            return result;
        }
        foreach (var p in FilesUnder(baseFolder, folder))
            if (LoadAsset(typeof(DataAsset), p) is T t) result.Add(t);
        return result;
    }

    private IEnumerable<(Type, string)> LoaderFiles(string folder)
    {
        var dir = FullPath(folder);
        if (!Directory.Exists(dir)) yield break;
        foreach (var f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            foreach (var t in loaders.Keys) yield return (t, rel);
        }
    }

    private IEnumerable<string> FilesUnder(string baseFolder, string folder)
    {
        var dir = FullPath(folder.Length == 0 ? baseFolder : $"{baseFolder}/{folder}");
        if (!Directory.Exists(dir)) return [];
        var root = FullPath(baseFolder);
        return Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')[..^5])
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Loads all the content once, so that a bad file shows before anything runs: every scene of the build order
    /// has its file, and every template, data asset, asset of a registered loader (materials, clips, sounds...),
    /// string table and scene file builds (scenes into <paramref name="runtime"/>, to which the project is applied, without
    /// going live). What loads stays cached for the real loads. Returns the problems found, each once.
    /// </summary>
    public IReadOnlyList<ContentException> CheckAll(Runtime runtime)
    {
        var problems = new List<ContentException>();
        void Check(Action load)
        {
            try { load(); }
            // A bad asset that other files use fails their loads too, with its own message: it is said once.
            catch (ContentException e) when (problems.All(p => p.Message != e.Message)) { problems.Add(e); }
            catch (ContentException) { }
        }
        for (var i = 0; i < Project.scenes.Count; i++)
        {
            var name = Project.scenes[i];
            if (!TrySceneFile(name, out var full) || !System.IO.File.Exists(full))
                problems.Add(new ContentException(ProjectFile, $"scenes[{i}]", $"the scene '{name}' has no file {Display($"scenes/{name}.json")}"));
        }
        foreach (var p in AllTemplates()) Check(() => LoadTemplate(p));
        foreach (var p in AllResources()) Check(() => LoadAsset(typeof(DataAsset), p));
        foreach (var (kind, p) in LoaderFiles("")) Check(() => LoadAsset(kind, p));
        var languages = Services.Localization.FindLanguages(Root);
        if (languages.Length > 0 && !languages.Contains(Project.defaultLanguage, StringComparer.Ordinal))
            problems.Add(new ContentException(ProjectFile, "defaultLanguage",
                $"there is no content/{Services.Localization.LocaleFolder}/{Project.defaultLanguage}.json (the languages are {string.Join(", ", languages)})"));
        foreach (var language in languages) Check(() => new Services.Localization().Load(Root, language));
        foreach (var s in AllScenes()) Check(() => Validate(runtime, s));
        return problems;
    }

    /// <summary>Paths (without .json) of every scene, template and data asset, for whole-content checks.</summary>
    public IEnumerable<string> AllScenes() => FilesUnder("scenes", "");
    public IEnumerable<string> AllTemplates() => FilesUnder("templates", "");
    public IEnumerable<string> AllResources() => FilesUnder("resources", "");

    internal void ApplyRect(SceneObject obj, JsonElement rect, IReadContext ctx, string where)
    {
        if (RectApplier is null) throw new ContentException(ctx.File, where, "\"rect\" needs the UI layer");
        RectApplier(obj, rect, (v, t, at) => ValueReader.Read(v, t, ctx, obj, at), ctx.File, where);
    }
}

/// <summary>Assets by path from the current content store.</summary>
public static class Resources
{
    private static ContentStore Store => ContentStore.Current ?? throw new InvalidOperationException("no content is loaded");

    /// <summary>The asset at the path (data assets from resources/, templates from templates/), or null.</summary>
    public static T? Load<T>(string path) where T : class =>
        typeof(T) == typeof(SceneObject) ? Store.LoadTemplate(path) as T
        : typeof(Asset).IsAssignableFrom(typeof(T)) ? Store.LoadAsset(typeof(T), path) as T
        : null;

    public static List<T> LoadAll<T>(string folder) where T : class => Store.LoadAll<T>(folder);
}
