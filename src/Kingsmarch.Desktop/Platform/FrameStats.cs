using System.Collections.Immutable;
namespace Kingsmarch.Desktop.Platform;

/// <summary>Frame times and draw calls of a run, summarised at exit for --stats.</summary>
internal sealed class FrameStats
{
    private readonly List<double> frameMs = new(4096);
    private readonly List<int> calls = new(4096);

    // Where a window frame's time went, part by part (empty for headless runs).
    private static readonly ImmutableArray<string> PartNames = ["the world's step", "gathering", "the scene's draw calls", "the widgets", "the end of the frame (the rasteriser and the swap)"];
    private readonly List<double>[] parts = [new(4096), new(4096), new(4096), new(4096), new(4096)];

    public void Add(double milliseconds, int drawCalls)
    {
        frameMs.Add(milliseconds);
        calls.Add(drawCalls);
    }

    /// <summary>A window frame with its parts, in the order of <see cref="PartNames"/>.</summary>
    public void Add(double milliseconds, int drawCalls, double step, double gather, double submit, double widgets, double end)
    {
        Add(milliseconds, drawCalls);
        parts[0].Add(step);
        parts[1].Add(gather);
        parts[2].Add(submit);
        parts[3].Add(widgets);
        parts[4].Add(end);
    }

    public int count => frameMs.Count;

    public static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int index = (int)Math.Ceiling(p * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }

    public double median => Percentile(frameMs, 0.5);

    public string Summary()
    {
        if (frameMs.Count == 0)
            return "Stats: no frames";
        // The first frames load shaders and fonts; they are kept, so max shows them.
        double medianCalls = Percentile(calls.Select(c => (double)c).ToList(), 0.5);
        string summary = FormattableString.Invariant(
            $"Stats: {frameMs.Count} frames, frame time median {median:0.00} ms, p95 {Percentile(frameMs, 0.95):0.00} ms, max {frameMs.Max():0.00} ms; draw calls per frame median {medianCalls:0}, max {calls.Max()}");
        if (parts[0].Count == 0)
            return summary;
        var line = new System.Text.StringBuilder(summary).Append("\nStats: median (p95) of");
        for (int i = 0; i < parts.Length; i++)
            line.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")} {PartNames[i]} {Percentile(parts[i], 0.5):0.00} ({Percentile(parts[i], 0.95):0.00}) ms");
        return line.ToString();
    }
}
