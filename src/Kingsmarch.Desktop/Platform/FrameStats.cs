namespace Kingsmarch.Desktop.Platform;

/// <summary>Frame times and draw calls of a run, summarised at exit for --stats.</summary>
internal sealed class FrameStats
{
    private readonly List<double> frameMs = new(4096);
    private readonly List<int> calls = new(4096);

    public void Add(double milliseconds, int drawCalls)
    {
        frameMs.Add(milliseconds);
        calls.Add(drawCalls);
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
        return FormattableString.Invariant(
            $"Stats: {frameMs.Count} frames, frame time median {median:0.00} ms, p95 {Percentile(frameMs, 0.95):0.00} ms, max {frameMs.Max():0.00} ms; draw calls per frame median {medianCalls:0}, max {calls.Max()}");
    }
}
