namespace Kingsmarch.Engine;

/// <summary>What a node of a tree plan does when it is ticked.</summary>
internal enum PlanNodeKind : byte { Sequence, Selector, Parallel, Inverter, Succeeder, Repeat, RepeatUntilFailure, Wait, Task }

/// <summary>One node of a plan: its kind, where its children are listed, and what a wait or a task needs.</summary>
internal readonly record struct PlanNode(PlanNodeKind kind, int firstChild, int childCount, float seconds, int leaf, int line, string label);

/// <summary>
/// A tree script laid out once as flat arrays, shared by every tree that runs it. Nodes are listed depth
/// first; a node's children are a run of <see cref="children"/>. The state that changes as a tree runs lives
/// in each tree's own arrays, indexed like <see cref="nodes"/> and the leaves.
/// </summary>
internal sealed class TreePlan
{
    public readonly PlanNode[] nodes;
    public readonly int[] children;

    /// <summary>The script node of each task leaf, for binding it to an object's components.</summary>
    public readonly BehaviourTreeScript.Node[] leaves;

    public readonly BehaviourTreeScript script;

    private TreePlan(BehaviourTreeScript script, PlanNode[] nodes, int[] children, BehaviourTreeScript.Node[] leaves)
    {
        this.script = script;
        this.nodes = nodes;
        this.children = children;
        this.leaves = leaves;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<BehaviourTreeScript, TreePlan> plans = new();

    /// <summary>The plan of a script, laid out on first use and kept as long as the script is.</summary>
    public static TreePlan For(BehaviourTreeScript script) => plans.GetValue(script, static s => Build(s));

    private static TreePlan Build(BehaviourTreeScript script)
    {
        var nodes = new List<PlanNode>();
        var children = new List<int>();
        var leaves = new List<BehaviourTreeScript.Node>();
        Add(script.root);
        return new TreePlan(script, nodes.ToArray(), children.ToArray(), leaves.ToArray());

        int Add(BehaviourTreeScript.Node node)
        {
            int index = nodes.Count;
            nodes.Add(default);
            int leaf = -1;
            if (node.kind == "task")
            {
                leaf = leaves.Count;
                leaves.Add(node);
            }
            // Children are listed together, so a node's run is reserved before its grandchildren are added.
            int first = children.Count;
            for (int i = 0; i < node.children.Count; i++)
                children.Add(-1);
            for (int i = 0; i < node.children.Count; i++)
                children[first + i] = Add(node.children[i]);
            float seconds = node.kind == "wait" ? (float)node.args[0] : 0f;
            nodes[index] = new PlanNode(KindOf(node.kind), first, node.children.Count, seconds, leaf, node.line, TaskBinder.Label(node));
            return index;
        }
    }

    private static PlanNodeKind KindOf(string kind) => kind switch
    {
        "sequence" => PlanNodeKind.Sequence,
        "selector" => PlanNodeKind.Selector,
        "parallel" => PlanNodeKind.Parallel,
        "inverter" => PlanNodeKind.Inverter,
        "succeeder" => PlanNodeKind.Succeeder,
        "repeat" => PlanNodeKind.Repeat,
        "repeat_until_failure" => PlanNodeKind.RepeatUntilFailure,
        "wait" => PlanNodeKind.Wait,
        _ => PlanNodeKind.Task,
    };
}
