namespace Kingsmarch.Engine;

/// <summary>What an action task reports each tick.</summary>
public enum BTStatus { Running, Success, Failure }

/// <summary>The task being ticked right now: whether this is its first tick, and a debug text it may set.</summary>
/// <remarks>Trees tick on the main thread one at a time, so one class-wide slot serves every task.</remarks>
public static class BTTask
{
    /// <summary>The task the tree is calling now; null outside a task.</summary>
    public static BTTaskState? current { get; internal set; }
}

/// <summary>The state of one task leaf as its task method sees it.</summary>
public sealed class BTTaskState
{
    /// <summary>True on the tick that starts the task (it was not running on the tick before).</summary>
    public bool isStarting { get; internal set; }

    /// <summary>Free text for debugging, shown by <see cref="BehaviourTree.Describe"/>.</summary>
    public string debugInfo { get; set; } = "";
}
