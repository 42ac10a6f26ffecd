using System.Globalization;
using System.Numerics;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Joystick input read from a file, for automation. One line per change: time in seconds since the start,
/// horizontal, vertical, dragging (1 or 0), separated by spaces; blank lines and lines starting with # are skipped.
/// A line holds until the next one.
/// </summary>
internal sealed class ScriptedInput
{
    private readonly List<(double time, Vector2 axes, bool dragging)> steps;

    private ScriptedInput(List<(double, Vector2, bool)> steps) => this.steps = steps;

    /// <summary>Reads an input file; <paramref name="error"/> names the file and line of the first problem.</summary>
    public static bool TryLoad(string path, out ScriptedInput? input, out string error)
    {
        input = null;
        error = "";
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{path}: cannot be read: {e.Message}";
            return false;
        }
        var steps = new List<(double, Vector2, bool)>();
        double last = double.NegativeInfinity;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string[] f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{path}: line {n + 1}";
            if (f.Length != 4)
            {
                error = $"{where}: expected 4 values (time horizontal vertical dragging), found {f.Length}";
                return false;
            }
            if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || !double.IsFinite(t) || t < 0)
            {
                error = $"{where}: time '{f[0]}' is not a number of seconds of 0 or more";
                return false;
            }
            if (t < last)
            {
                error = $"{where}: time {f[0]} comes before the line above it";
                return false;
            }
            if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || h is < -1f or > 1f
                || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v is < -1f or > 1f)
            {
                error = $"{where}: horizontal and vertical must be numbers from -1 to 1";
                return false;
            }
            if (f[3] is not ("0" or "1"))
            {
                error = $"{where}: dragging must be 1 or 0, found '{f[3]}'";
                return false;
            }
            steps.Add((t, new Vector2(h, v), f[3] == "1"));
            last = t;
        }
        input = new ScriptedInput(steps);
        return true;
    }

    /// <summary>The joystick state at <paramref name="time"/>: the axes while dragging, null while released.</summary>
    public Vector2? At(double time)
    {
        Vector2? current = null;
        foreach ((double t, Vector2 axes, bool dragging) in steps)
        {
            if (t > time)
                break;
            current = dragging ? axes : null;
        }
        return current;
    }
}
