using System.Text;

namespace Kingsmarch.Engine;

/// <summary>A node of a running tree.</summary>
internal abstract class TreeNode
{
    public int line;
    public string label = "";
    public BTStatus last = BTStatus.Failure;
    public bool ticked;

    public BTStatus Tick(BehaviourTree tree)
    {
        last = Run(tree);
        ticked = true;
        return last;
    }

    protected abstract BTStatus Run(BehaviourTree tree);

    public virtual void Reset()
    {
        last = BTStatus.Failure;
        ticked = false;
    }

    public virtual void Describe(StringBuilder sb, int depth)
    {
        sb.Append(' ', depth * 2).Append(label);
        if (ticked)
            sb.Append("  [").Append(last).Append(']');
        sb.Append('\n');
    }
}

internal abstract class CompositeNode : TreeNode
{
    public TreeNode[] children = [];

    public override void Reset()
    {
        base.Reset();
        foreach (TreeNode c in children)
            c.Reset();
    }

    public override void Describe(StringBuilder sb, int depth)
    {
        base.Describe(sb, depth);
        foreach (TreeNode c in children)
            c.Describe(sb, depth + 1);
    }
}

/// <summary>
/// Runs children in order until one reports <see cref="stopOn"/> (a sequence stops on failure, a selector on
/// success) and reports that; otherwise reports the opposite. Goes on from a running child next tick.
/// </summary>
internal sealed class OrderedNode : CompositeNode
{
    public BTStatus stopOn;
    private int index;

    protected override BTStatus Run(BehaviourTree tree)
    {
        while (index < children.Length)
        {
            BTStatus s = children[index].Tick(tree);
            if (s == BTStatus.Running)
                return s;
            if (s == stopOn)
            {
                index = 0;
                return s;
            }
            index++;
        }
        index = 0;
        return stopOn == BTStatus.Failure ? BTStatus.Success : BTStatus.Failure;
    }

    public override void Reset()
    {
        base.Reset();
        index = 0;
    }
}

/// <summary>Ticks every unfinished child each tick: fails as soon as one fails, succeeds when all have succeeded.</summary>
internal sealed class ParallelNode : CompositeNode
{
    private bool[] done = [];

    protected override BTStatus Run(BehaviourTree tree)
    {
        if (done.Length != children.Length)
            done = new bool[children.Length];
        bool running = false;
        for (int i = 0; i < children.Length; i++)
        {
            if (done[i])
                continue;
            BTStatus s = children[i].Tick(tree);
            if (s == BTStatus.Failure)
            {
                Array.Clear(done);
                return s;
            }
            if (s == BTStatus.Running)
                running = true;
            else
                done[i] = true;
        }
        if (running)
            return BTStatus.Running;
        Array.Clear(done);
        return BTStatus.Success;
    }

    public override void Reset()
    {
        base.Reset();
        Array.Clear(done);
    }
}

/// <summary>Turns its child's success into failure and back; running stays running.</summary>
internal sealed class InverterNode : CompositeNode
{
    protected override BTStatus Run(BehaviourTree tree) => children[0].Tick(tree) switch
    {
        BTStatus.Success => BTStatus.Failure,
        BTStatus.Failure => BTStatus.Success,
        _ => BTStatus.Running,
    };
}

/// <summary>Succeeds whenever its child finishes.</summary>
internal sealed class SucceederNode : CompositeNode
{
    protected override BTStatus Run(BehaviourTree tree) =>
        children[0].Tick(tree) == BTStatus.Running ? BTStatus.Running : BTStatus.Success;
}

/// <summary>Runs its child again each time it finishes: for ever, or until it fails (then succeeds).</summary>
internal sealed class RepeatNode : CompositeNode
{
    public bool untilFailure;

    protected override BTStatus Run(BehaviourTree tree)
    {
        BTStatus s = children[0].Tick(tree);
        if (untilFailure && s == BTStatus.Failure)
            return BTStatus.Success;
        return BTStatus.Running;
    }
}

/// <summary>Runs for some seconds of game time, then succeeds.</summary>
internal sealed class WaitNode : TreeNode
{
    public float seconds;
    private double startedAt = double.NaN;

    protected override BTStatus Run(BehaviourTree tree)
    {
        double now = tree.world.clock.frameTimeAsDouble;
        if (double.IsNaN(startedAt))
            startedAt = now;
        if (now - startedAt + WorldClock.Epsilon >= seconds)
        {
            startedAt = double.NaN;
            return BTStatus.Success;
        }
        return BTStatus.Running;
    }

    public override void Reset()
    {
        base.Reset();
        startedAt = double.NaN;
    }
}

/// <summary>A check: a bool method of one of the object's components.</summary>
internal sealed class CheckNode : TreeNode
{
    public Func<bool> call = null!;
    public readonly BTTaskState state = new();

    protected override BTStatus Run(BehaviourTree tree)
    {
        state.isStarting = true;
        BTTask.current = state;
        try
        {
            return call() ? BTStatus.Success : BTStatus.Failure;
        }
        finally
        {
            BTTask.current = null;
        }
    }

    public override void Describe(StringBuilder sb, int depth)
    {
        base.Describe(sb, depth);
        if (state.debugInfo.Length > 0)
            sb.Append(' ', depth * 2 + 2).Append(state.debugInfo).Append('\n');
    }
}

/// <summary>An action: a method of one of the object's components returning running, success or failure.</summary>
internal sealed class ActionNode : TreeNode
{
    public Func<BTStatus> call = null!;
    public readonly BTTaskState state = new();
    private bool running;

    protected override BTStatus Run(BehaviourTree tree)
    {
        state.isStarting = !running;
        BTTask.current = state;
        try
        {
            BTStatus s = call();
            running = s == BTStatus.Running;
            return s;
        }
        finally
        {
            BTTask.current = null;
        }
    }

    public override void Reset()
    {
        base.Reset();
        running = false;
    }

    public override void Describe(StringBuilder sb, int depth)
    {
        base.Describe(sb, depth);
        if (state.debugInfo.Length > 0)
            sb.Append(' ', depth * 2 + 2).Append(state.debugInfo).Append('\n');
    }
}
