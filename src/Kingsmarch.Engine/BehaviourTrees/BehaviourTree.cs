using System.Text;

namespace Kingsmarch.Engine;

/// <summary>
/// Ticks one tree script on its object once a frame. Tasks are methods of the object's components, bound by
/// name when the tree starts. When the root finishes, the next tick starts it again.
/// </summary>
/// <remarks>
/// The script's shape is a plan shared by every tree that runs it; a tree holds only its own state: one entry
/// per node (status, the child it goes on from, a wait's start) and one per task leaf (the bound component and
/// call, the debug text).
/// </remarks>
public sealed class BehaviourTree : Behaviour, IPrepareAhead
{
    /// <summary>The script's resource path ("AI/Soldier" is content/AI/Soldier.bt).</summary>
    public string script = "";

    private TreePlan? plan;
    private PlanNode[] shape = [];
    private int[] children = [];

    // This tree's states are a stretch of its plan's shared chunk: nodes from nodeBase, leaves from leafBase.
    private TreeStates.Chunk? chunk;
    private int slot;
    private TreeNodeState[] nodes = [];
    private TreeLeaf[] leaves = [];
    private int nodeBase, leafBase;

    // The thread's task view, fetched once per tick rather than once per leaf.
    private BTTaskState view = null!;

    /// <summary>True once the script has been bound to this object.</summary>
    public bool isLoaded => plan is not null;

    /// <summary>The root's status after the last tick.</summary>
    public BTStatus lastStatus => plan is null ? BTStatus.Failure : nodes[nodeBase].last;

    protected override void Start()
    {
        if (plan is null && script.Length > 0)
            TryLoad();
    }

    /// <summary>Binds the script now rather than when the tree starts.</summary>
    public void PrepareAhead()
    {
        if (plan is null && script.Length > 0 && enabled)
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
        TreePlan p = TreePlan.For(parsed);
        (TreeStates.Chunk taken, int place) = TreeStates.Of(world).Take(p);
        try
        {
            TaskBinder.Bind(p, gameObject, taken.leaves.AsSpan(place * p.leaves.Length, p.leaves.Length));
        }
        catch
        {
            // A task that binds to nothing leaves the tree as it was.
            TreeStates.Give(taken, place, p);
            throw;
        }
        ReleaseStates();
        (chunk, slot) = (taken, place);
        nodes = chunk.nodes;
        leaves = chunk.leaves;
        nodeBase = slot * p.nodes.Length;
        leafBase = slot * p.leaves.Length;
        shape = p.nodes;
        children = p.children;
        plan = p;
        ResetTree();
    }

    private void ReleaseStates()
    {
        if (chunk is not null && plan is not null)
            TreeStates.Give(chunk, slot, plan);
        chunk = null;
        nodes = [];
        leaves = [];
    }

    protected override void OnDestroy()
    {
        ReleaseStates();
        plan = null;
        shape = [];
        children = [];
    }

    /// <summary>Starts the tree from the top on the next tick: running tasks and waits are forgotten.</summary>
    public void ResetTree()
    {
        for (int i = 0; i < shape.Length; i++)
            nodes[nodeBase + i] = TreeNodeState.Fresh;
    }

    protected override void OnDisable() => ResetTree();

    protected override void Update()
    {
        if (plan is not null)
            Tick();
    }

    /// <summary>Runs one tick now (the frame does this by itself).</summary>
    public BTStatus Tick()
    {
        if (plan is null)
            return BTStatus.Failure;
        view = BTTask.View;
        return TickNode(0);
    }

    private BTStatus TickNode(int i)
    {
        BTStatus s = Run(i);
        ref TreeNodeState state = ref nodes[nodeBase + i];
        state.last = s;
        state.ticked = true;
        return s;
    }

    private BTStatus Run(int i)
    {
        ref readonly PlanNode node = ref shape[i];
        switch (node.kind)
        {
            case PlanNodeKind.Sequence:
                return RunOrdered(i, node, BTStatus.Failure);
            case PlanNodeKind.Selector:
                return RunOrdered(i, node, BTStatus.Success);
            case PlanNodeKind.Parallel:
                return RunParallel(node);
            case PlanNodeKind.Inverter:
                return TickNode(children[node.firstChild]) switch
                {
                    BTStatus.Success => BTStatus.Failure,
                    BTStatus.Failure => BTStatus.Success,
                    _ => BTStatus.Running,
                };
            case PlanNodeKind.Succeeder:
                return TickNode(children[node.firstChild]) == BTStatus.Running ? BTStatus.Running : BTStatus.Success;
            case PlanNodeKind.Repeat:
                TickNode(children[node.firstChild]);
                return BTStatus.Running;
            case PlanNodeKind.RepeatUntilFailure:
                return TickNode(children[node.firstChild]) == BTStatus.Failure ? BTStatus.Success : BTStatus.Running;
            case PlanNodeKind.Wait:
                return RunWait(ref nodes[nodeBase + i], node.seconds);
            default:
                return RunTask(ref nodes[nodeBase + i], node.leaf);
        }
    }

    // A sequence stops on failure, a selector on success, and reports that; otherwise the opposite. It goes on
    // from a running child next tick.
    private BTStatus RunOrdered(int i, in PlanNode node, BTStatus stopOn)
    {
        ref TreeNodeState state = ref nodes[nodeBase + i];
        while (state.index < node.childCount)
        {
            BTStatus s = TickNode(children[node.firstChild + state.index]);
            if (s == BTStatus.Running)
                return s;
            if (s == stopOn)
            {
                state.index = 0;
                return s;
            }
            state.index++;
        }
        state.index = 0;
        return stopOn == BTStatus.Failure ? BTStatus.Success : BTStatus.Failure;
    }

    // Ticks every unfinished child: fails as soon as one fails, succeeds when all have succeeded.
    private BTStatus RunParallel(in PlanNode node)
    {
        bool running = false;
        for (int c = 0; c < node.childCount; c++)
        {
            int child = children[node.firstChild + c];
            if (nodes[nodeBase + child].doneInParallel)
                continue;
            BTStatus s = TickNode(child);
            if (s == BTStatus.Failure)
            {
                ClearParallelRound(node);
                return s;
            }
            if (s == BTStatus.Running)
                running = true;
            else
                nodes[nodeBase + child].doneInParallel = true;
        }
        if (running)
            return BTStatus.Running;
        ClearParallelRound(node);
        return BTStatus.Success;
    }

    private void ClearParallelRound(in PlanNode node)
    {
        for (int c = 0; c < node.childCount; c++)
            nodes[nodeBase + children[node.firstChild + c]].doneInParallel = false;
    }

    private BTStatus RunWait(ref TreeNodeState state, float seconds)
    {
        double now = world.clock.frameTimeAsDouble;
        if (double.IsNaN(state.startedAt))
            state.startedAt = now;
        if (now - state.startedAt + WorldClock.Epsilon >= seconds)
        {
            state.startedAt = double.NaN;
            return BTStatus.Success;
        }
        return BTStatus.Running;
    }

    private BTStatus RunTask(ref TreeNodeState state, int leafIndex)
    {
        ref TreeLeaf leaf = ref leaves[leafBase + leafIndex];
        // A check starts afresh on every tick; an action only when it was not running the tick before.
        leaf.isStarting = leaf.check is not null || !state.running;
        // Remember where the view pointed, so a task that ticks another tree gets its own view back.
        BTTaskState v = view;
        TreeLeaf[]? leavesBefore = v.leaves;
        int indexBefore = v.index;
        bool activeBefore = v.active;
        v.leaves = leaves;
        v.index = leafBase + leafIndex;
        v.active = true;
        try
        {
            if (leaf.check is not null)
                return leaf.check(leaf.target) ? BTStatus.Success : BTStatus.Failure;
            BTStatus s = leaf.action!(leaf.target);
            state.running = s == BTStatus.Running;
            return s;
        }
        finally
        {
            v.leaves = leavesBefore;
            v.index = indexBefore;
            v.active = activeBefore;
        }
    }

    /// <summary>The tree as text with each node's last status and the tasks' debug texts.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        if (plan is not null)
            Describe(sb, 0, 0);
        return sb.ToString();
    }

    private void Describe(StringBuilder sb, int i, int depth)
    {
        PlanNode node = shape[i];
        sb.Append(' ', depth * 2).Append(node.label);
        if (nodes[nodeBase + i].ticked)
            sb.Append("  [").Append(nodes[nodeBase + i].last).Append(']');
        sb.Append('\n');
        if (node.leaf >= 0)
        {
            string debug = leaves[leafBase + node.leaf].debugInfo;
            if (debug.Length > 0)
                sb.Append(' ', depth * 2 + 2).Append(debug).Append('\n');
        }
        for (int c = 0; c < node.childCount; c++)
            Describe(sb, children[node.firstChild + c], depth + 1);
    }
}
