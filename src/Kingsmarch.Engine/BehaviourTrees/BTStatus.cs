using System.Globalization;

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

    private string text = "";
    private string? format;
    private int argumentCount;
    private float first, second;

    /// <summary>Free text for debugging, shown by <see cref="BehaviourTree.Describe"/>.</summary>
    public string debugInfo
    {
        get => format is null ? text
            : argumentCount == 1 ? string.Format(CultureInfo.InvariantCulture, format, first)
            : string.Format(CultureInfo.InvariantCulture, format, first, second);
        set
        {
            text = value ?? "";
            format = null;
        }
    }

    /// <summary>Sets the debug text as a format with one number, formatted only when read, so ticks allocate nothing.</summary>
    public void SetDebugInfo(string textFormat, float value)
    {
        format = textFormat;
        argumentCount = 1;
        first = value;
    }

    /// <summary>Sets the debug text as a format with two numbers, formatted only when read.</summary>
    public void SetDebugInfo(string textFormat, float value0, float value1)
    {
        format = textFormat;
        argumentCount = 2;
        first = value0;
        second = value1;
    }
}
