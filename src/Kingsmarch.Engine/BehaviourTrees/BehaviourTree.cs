using System.Text;

namespace Kingsmarch.Engine;

/// <summary>
/// Ticks one tree script on its object once a frame. Tasks are methods of the object's components, bound by
/// name when the tree starts. When the root finishes, the next tick starts it again.
/// </summary>
public sealed class BehaviourTree : Behaviour
{
    /// <summary>The script's resource path ("AI/Soldier" is content/AI/Soldier.bt).</summary>
    public string script = "";

    private TreeNode? root;

    /// <summary>True once the script has been bound to this object.</summary>
    public bool isLoaded => root is not null;

    /// <summary>The root's status after the last tick.</summary>
    public BTStatus lastStatus => root?.last ?? BTStatus.Failure;

    protected override void Start()
    {
        if (root is null && script.Length > 0)
            TryLoad();
    }

    /// <summary>Binds the script now; a bad script or an unknown task is reported as a content problem and leaves the tree switched off.</summary>
    public bool TryLoad()
    {
        try
        {
            Load(script);
            return true;
        }
        catch (ContentException e)
        {
            world.resources.ReportProblem($"Behaviour tree on '{name}' not loaded: {e.Message}");
            enabled = false;
            return false;
        }
    }

    /// <summary>Binds the script at <paramref name="resourcePath"/>; throws <see cref="ContentException"/> naming the file and line when it cannot.</summary>
    public void Load(string resourcePath)
    {
        BehaviourTreeScript parsed = world.resources.LoadAsset<BehaviourTreeScript>(resourcePath)
            ?? throw new ContentException(resourcePath, "$", $"no behaviour-tree script at resource path '{resourcePath}' (looked for {world.resources.Display(resourcePath + ".bt")})");
        Use(parsed);
        script = resourcePath;
    }

    /// <summary>Binds an already parsed script.</summary>
    public void Use(BehaviourTreeScript parsed)
    {
        ArgumentNullException.ThrowIfNull(parsed);
        root = TaskBinder.Build(parsed, parsed.root, gameObject);
    }

    /// <summary>Starts the tree from the top on the next tick: running tasks and waits are forgotten.</summary>
    public void ResetTree() => root?.Reset();

    protected override void OnDisable() => root?.Reset();

    protected override void Update()
    {
        if (root is not null)
            Tick();
    }

    /// <summary>Runs one tick now (the frame does this by itself).</summary>
    public BTStatus Tick()
    {
        if (root is null)
            return BTStatus.Failure;
        return root.Tick(this);
    }

    /// <summary>The tree as text with each node's last status and the tasks' debug texts.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        root?.Describe(sb, 0);
        return sb.ToString();
    }
}
