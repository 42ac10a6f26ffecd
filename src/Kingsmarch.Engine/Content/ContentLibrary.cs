using System.Collections.Immutable;
namespace Kingsmarch.Engine;

/// <summary>
/// Content by resource path: templates ("Units/Warrior" is content/Units/Warrior.json), text
/// resources ("DB/Levels") and assets through loaders that other layers register.
/// </summary>
/// <remarks>Templates and assets are loaded once and shared; templates live outside the scene.</remarks>
public sealed class ContentLibrary
{
    internal enum TemplateState { Building, Binding, Ready }

    internal sealed class TemplateEntry
    {
        /// <summary>The template's root; null until its first pass has finished.</summary>
        public GameObject? root;
        public TemplateState state = TemplateState.Building;
    }

    private readonly HashSet<string> reportedProblems = new(StringComparer.Ordinal);

    /// <summary>Raised once per distinct problem found in content while the game runs (a tree script that cannot bind, say).</summary>
    public event Action<string>? problemReported;

    /// <summary>Logs a content problem met at run time and tells the listeners; the same message is told once.</summary>
    public void ReportProblem(string message)
    {
        if (!reportedProblems.Add(message))
            return;
        world.log.Log(message);
        problemReported?.Invoke(message);
    }

    private static readonly ImmutableArray<string> TemplateExtensions = [".json"];
    private static readonly ImmutableArray<string> TextExtensions = [".json", ".txt", ""];

    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), IAsset> assets = new();
    private readonly Dictionary<Type, Func<ContentLibrary, string, IAsset?>> loaders = new();
    private string? rootFull;
    private readonly string? overlayFull;
    private readonly string? displayBase;
    // The folder messages name files in: the first root, also after a rebase onto a copy of it.
    private readonly string? shownRoot;

    internal ContentLibrary(World world, string? rootDirectory, string? overlayDirectory = null)
    {
        this.world = world;
        if (rootDirectory is not null)
        {
            rootFull = Path.GetFullPath(rootDirectory).TrimEnd(Path.DirectorySeparatorChar);
            shownRoot = rootFull;
            displayBase = Path.GetDirectoryName(rootFull) ?? rootFull;
            if (overlayDirectory is not null)
                overlayFull = Path.GetFullPath(overlayDirectory).TrimEnd(Path.DirectorySeparatorChar);
        }
        RegisterAssetLoader((lib, path) => lib.LoadTextAsset(path));
        RegisterAssetLoader(Mesh.Load);
        RegisterAssetLoader(Material.Load);
        RegisterAssetLoader(Sprite.Load);
        RegisterAssetLoader(AnimationClip.Load);
        RegisterAssetLoader(AnimatorController.Load);
        RegisterAssetLoader(BehaviourTreeScript.Load);
        RegisterAssetLoader(ToneFile.Read);
    }

    internal World world { get; }

    /// <summary>The content folder, or null when this world has none.</summary>
    public string? rootDirectory => rootFull;

    /// <summary>
    /// Reads content from <paramref name="folder"/> from now on (a checked copy of the content folder, so what was
    /// checked is what is loaded) and forgets what was loaded; messages still name files as in the first folder.
    /// </summary>
    public void Rebase(string folder)
    {
        if (rootFull is null)
            throw new InvalidOperationException("This world has no content folder to read from another place.");
        rootFull = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        ForgetAll();
    }

    /// <summary>Loads the template at <paramref name="resourcePath"/>; null when there is no such file or the path is not allowed.</summary>
    /// <exception cref="ContentException">The file exists but is not a valid template.</exception>
    public GameObject? LoadTemplate(string resourcePath)
    {
        if (!ResourcePath.IsValid(resourcePath, out string problem))
        {
            world.log.Log($"Resource path rejected: {problem}");
            return null;
        }
        if (templates.TryGetValue(resourcePath, out TemplateEntry? entry))
            return entry.root;
        string? file = FindFile(resourcePath, TemplateExtensions);
        return file is null ? null : new TemplateReader(this, resourcePath, file).Load();
    }

    /// <summary>Loads a template and explains any failure (missing, bad path or bad content) in one message.</summary>
    public bool TryLoadTemplate(string resourcePath, out GameObject? template, out string error)
    {
        template = null;
        error = "";
        if (!ResourcePath.IsValid(resourcePath, out string problem))
        {
            error = $"Resource path rejected: {problem}";
            return false;
        }
        try
        {
            template = LoadTemplate(resourcePath);
        }
        catch (ContentException e)
        {
            error = e.Message;
            return false;
        }
        if (template is null)
        {
            error = $"No template at resource path '{resourcePath}' (looked for {Display(resourcePath + ".json")})";
            return false;
        }
        return true;
    }

    /// <summary>The text of the resource at <paramref name="resourcePath"/>, or null when there is none.</summary>
    public string? LoadText(string resourcePath) => LoadTextAsset(resourcePath)?.text;

    /// <summary>The text resource at <paramref name="resourcePath"/>, or null when there is none or it cannot be read.</summary>
    public TextAsset? LoadTextAsset(string resourcePath)
    {
        if (!ResourcePath.IsValid(resourcePath, out string problem))
        {
            world.log.Log($"Resource path rejected: {problem}");
            return null;
        }
        if (assets.TryGetValue((typeof(TextAsset), resourcePath), out IAsset? cached))
            return (TextAsset)cached;
        string? file = FindFile(resourcePath, TextExtensions);
        if (file is null)
            return null;
        try
        {
            var asset = new TextAsset(resourcePath, ContentFile.ReadText(file, Display(file)));
            assets[(typeof(TextAsset), resourcePath)] = asset;
            return asset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            world.log.Log($"{Display(file)}: cannot be read: {e.Message}");
            return null;
        }
        catch (ContentException e)
        {
            world.log.Log(e.Message);
            return null;
        }
    }

    /// <summary>Loads an asset of type <typeparamref name="T"/> through its registered loader, once per path.</summary>
    public T? LoadAsset<T>(string resourcePath) where T : class, IAsset => (T?)LoadAsset(typeof(T), resourcePath);

    /// <summary>Loads an asset of <paramref name="type"/> through its registered loader, once per path.</summary>
    public IAsset? LoadAsset(Type type, string resourcePath)
    {
        if (assets.TryGetValue((type, resourcePath), out IAsset? cached))
            return cached;
        if (!loaders.TryGetValue(type, out Func<ContentLibrary, string, IAsset?>? loader))
            return null;
        if (!ResourcePath.IsValid(resourcePath, out string problem))
        {
            world.log.Log($"Resource path rejected: {problem}");
            return null;
        }
        IAsset? asset = loader(this, resourcePath);
        if (asset is not null)
            assets[(type, resourcePath)] = asset;
        return asset;
    }

    /// <summary>True when a loader for <paramref name="type"/> is registered.</summary>
    public bool HasAssetLoader(Type type) => loaders.ContainsKey(type);

    /// <summary>Registers how assets of type <typeparamref name="T"/> are loaded (replacing an earlier loader).</summary>
    public void RegisterAssetLoader<T>(Func<ContentLibrary, string, T?> loader) where T : class, IAsset
    {
        ArgumentNullException.ThrowIfNull(loader);
        loaders[typeof(T)] = (lib, path) => loader(lib, path);
    }

    /// <summary>The file behind a resource path with the first extension that exists, or null.</summary>
    public string? FindFile(string resourcePath, IReadOnlyList<string> extensions)
    {
        if (rootFull is null || !ResourcePath.IsValid(resourcePath, out _))
            return null;
        return (overlayFull is null ? null : FindIn(overlayFull, resourcePath, extensions)) ?? FindIn(rootFull, resourcePath, extensions);
    }

    private static string? FindIn(string folder, string resourcePath, IReadOnlyList<string> extensions)
    {
        string basePath = Path.GetFullPath(Path.Combine(folder, resourcePath.Replace('/', Path.DirectorySeparatorChar)));
        // Belt and braces: a valid resource path can never leave the content folder.
        if (!basePath.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        foreach (string ext in extensions)
        {
            string candidate = basePath + ext;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    /// <summary>A file path as designers read it in messages: relative to the content folder's parent.</summary>
    public string Display(string fileOrResource)
    {
        if (displayBase is null)
            return fileOrResource;
        string full = Path.IsPathRooted(fileOrResource) ? fileOrResource : Path.Combine(rootFull!, fileOrResource);
        if (rootFull != shownRoot && full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            full = Path.Combine(shownRoot!, Path.GetRelativePath(rootFull!, full));
        return Path.GetRelativePath(displayBase, full).Replace(Path.DirectorySeparatorChar, '/');
    }

    internal bool TryGetEntry(string resourcePath, out TemplateEntry entry) => templates.TryGetValue(resourcePath, out entry!);

    internal void Register(string resourcePath, TemplateEntry entry) => templates[resourcePath] = entry;

    internal void Forget(string resourcePath) => templates.Remove(resourcePath);

    /// <summary>
    /// Forgets every template and asset loaded, so the next look-up reads its file again (live reload of edited
    /// content). What the scene holds keeps its old objects until the scene is built again.
    /// </summary>
    public void ForgetAll()
    {
        templates.Clear();
        assets.Clear();
        reportedProblems.Clear();
    }
}
