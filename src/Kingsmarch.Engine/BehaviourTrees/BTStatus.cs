namespace Kingsmarch.Engine;

/// <summary>What an action task reports each tick.</summary>
public enum BTStatus { Running, Success, Failure }

/// <summary>The task being ticked right now: whether this is its first tick, and a debug text it may set.</summary>
/// <remarks>A thread ticks one task at a time, so one view per thread serves every task it calls.</remarks>
public static class BTTask
{
    [ThreadStatic]
    private static BTTaskState? view;

    /// <summary>The task the tree is calling now; null outside a task.</summary>
    public static BTTaskState? current => view is { active: true } v ? v : null;

    /// <summary>This thread's view, which a tree points at each leaf it calls.</summary>
    internal static BTTaskState View => view ??= new BTTaskState();
}

/// <summary>The state of one task leaf as its task method sees it.</summary>
/// <remarks>A view over the running tree's own leaf state: valid while the task is being called.</remarks>
public sealed class BTTaskState
{
    internal TreeLeaf[]? leaves;
    internal int index;
    internal bool active;

    internal BTTaskState() { }

    private ref TreeLeaf leaf => ref leaves![index];

    /// <summary>True on the tick that starts the task (it was not running on the tick before).</summary>
    public bool isStarting => leaf.isStarting;

    /// <summary>Free text for debugging, shown by <see cref="BehaviourTree.Describe"/>.</summary>
    public string debugInfo
    {
        get => leaf.debugInfo;
        set => leaf.SetDebugText(value);
    }

    /// <summary>Sets the debug text as a format with one number, formatted only when read, so ticks allocate nothing.</summary>
    public void SetDebugInfo(string textFormat, float value) => leaf.SetDebugFormat(textFormat, 1, value, 0f);

    /// <summary>Sets the debug text as a format with two numbers, formatted only when read.</summary>
    public void SetDebugInfo(string textFormat, float value0, float value1) => leaf.SetDebugFormat(textFormat, 2, value0, value1);
}
