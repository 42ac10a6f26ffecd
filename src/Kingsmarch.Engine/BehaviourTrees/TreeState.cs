using System.Globalization;

namespace Kingsmarch.Engine;

/// <summary>What one node of a running tree remembers between ticks.</summary>
internal struct TreeNodeState
{
    public BTStatus last;
    public bool ticked;

    /// <summary>An action that reported running last tick.</summary>
    public bool running;

    /// <summary>A child of a parallel that has succeeded in the parallel's current round.</summary>
    public bool doneInParallel;

    /// <summary>The child a sequence or selector goes on from.</summary>
    public int index;

    /// <summary>When a wait began, or NaN while it is not waiting.</summary>
    public double startedAt;

    public static TreeNodeState Fresh => new() { last = BTStatus.Failure, startedAt = double.NaN };
}

/// <summary>A task leaf of a running tree: the component it calls, and its debug text.</summary>
internal struct TreeLeaf
{
    public object target;
    public Func<object, bool>? check;
    public Func<object, BTStatus>? action;
    public bool isStarting;

    private string text;
    private string? format;
    private int argumentCount;
    private float first, second;

    public readonly string debugInfo =>
        format is null ? text ?? ""
        : argumentCount == 1 ? string.Format(CultureInfo.InvariantCulture, format, first)
        : string.Format(CultureInfo.InvariantCulture, format, first, second);

    public void SetDebugText(string? value)
    {
        text = value ?? "";
        format = null;
    }

    public void SetDebugFormat(string textFormat, int count, float value0, float value1)
    {
        format = textFormat;
        argumentCount = count;
        first = value0;
        second = value1;
    }
}
