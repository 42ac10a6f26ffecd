using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Input read from a file, for automation. One line per change, its first value the time in seconds since the
/// start: "TIME H V DRAGGING" sets the joystick (axes -1..1, dragging 1 or 0) until the next such line;
/// "TIME click X Y" clicks at X, Y given as fractions of the window (0..1 from the top-left corner);
/// "TIME key NAME" presses Esc, Enter, Tab, Back (Shift+Tab), Left or Right. Lines are in time order; blank lines and lines
/// starting with # are skipped.
/// </summary>
internal sealed class ScriptedInput
{
    private enum Kind { Click, Esc, Enter, Tab, Back, Left, Right }

    private readonly List<(double time, Vector2 axes, bool dragging)> steps;
    private readonly List<(double time, Kind kind, Vector2 at)> events;
    private int nextEvent;
    private int stepAt = -1;
    private Vector2? releaseAt;

    private ScriptedInput(List<(double, Vector2, bool)> steps, List<(double, Kind, Vector2)> events)
    {
        this.steps = steps;
        this.events = events;
    }

    /// <summary>Reads an input file; <paramref name="error"/> names the file and line of the first problem.</summary>
    public static bool TryLoad(string path, out ScriptedInput? input, out string error)
    {
        input = null;
        error = "";
        if (Directory.Exists(path))
        {
            error = $"{path}: is a folder, not an input script";
            return false;
        }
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
        var events = new List<(double, Kind, Vector2)>();
        double last = double.NegativeInfinity;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            string[] f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{path}: line {n + 1}";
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
            last = t;
            string? problem = f.Length > 1 && f[1] is "click" or "key"
                ? ReadEvent(f, t, events)
                : ReadStick(f, t, steps);
            if (problem is not null)
            {
                error = $"{where}: {problem}";
                return false;
            }
        }
        input = new ScriptedInput(steps, events);
        return true;
    }

    private static string? ReadStick(string[] f, double t, List<(double, Vector2, bool)> steps)
    {
        if (f.Length != 4)
            return $"expected 4 values (time horizontal vertical dragging), 'TIME click X Y' or 'TIME key NAME', found {f.Length} values";
        // NaN passes every comparison, so the range test alone would let it through.
        if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || !(h is >= -1f and <= 1f)
            || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v is >= -1f and <= 1f))
            return "horizontal and vertical must be numbers from -1 to 1";
        if (f[3] is not ("0" or "1"))
            return $"dragging must be 1 or 0, found '{f[3]}'";
        steps.Add((t, new Vector2(h, v), f[3] == "1"));
        return null;
    }

    private static string? ReadEvent(string[] f, double t, List<(double, Kind, Vector2)> events)
    {
        if (f[1] == "click")
        {
            if (f.Length != 4)
                return $"expected 'TIME click X Y', found {f.Length} values";
            if (!float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !(x is >= 0f and <= 1f)
                || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !(y is >= 0f and <= 1f))
                return "a click's X and Y must be fractions of the window from 0 to 1";
            events.Add((t, Kind.Click, new Vector2(x, y)));
            return null;
        }
        if (f.Length != 3)
            return $"expected 'TIME key NAME', found {f.Length} values";
        Kind? key = f[2] switch
        {
            "Esc" => Kind.Esc, "Enter" => Kind.Enter, "Tab" => Kind.Tab, "Back" => Kind.Back, "Left" => Kind.Left, "Right" => Kind.Right,
            _ => null,
        };
        if (key is null)
            return $"unknown key '{f[2]}' (Esc, Enter, Tab, Back, Left or Right)";
        events.Add((t, key.Value, Vector2.Zero));
        return null;
    }

    /// <summary>The joystick state at <paramref name="time"/>: the axes while dragging, null while released.</summary>
    public Vector2? At(double time)
    {
        // A run asks for later and later times: go on from the step found last, not from the first line (a long
        // script would cost its whole length every frame). An earlier time starts the search again.
        if (stepAt >= 0 && steps[stepAt].time > time)
            stepAt = -1;
        while (stepAt + 1 < steps.Count && steps[stepAt + 1].time <= time)
            stepAt++;
        if (stepAt < 0)
            return null;
        (_, Vector2 axes, bool dragging) = steps[stepAt];
        return dragging ? axes : null;
    }

    /// <summary>
    /// Writes this frame's scripted input: the joystick at <paramref name="time"/>, and the clicks and keys due by
    /// then. A click holds the pointer down for one frame at its place and releases it there the next frame.
    /// </summary>
    public void Apply(InputState state, ScreenInfo screen, double time)
    {
        state.scriptedStick = At(time);
        if (releaseAt is Vector2 release)
        {
            state.pointerPosition = release;
            state.pointerDown = false;
            releaseAt = null;
        }
        // One click a frame, so each gets its press and its release.
        while (nextEvent < events.Count && events[nextEvent].time <= time)
        {
            (double _, Kind kind, Vector2 at) = events[nextEvent];
            if (kind == Kind.Click && state.pointerDown)
                break;
            nextEvent++;
            switch (kind)
            {
                case Kind.Click:
                    Vector2 pixels = new(at.X * screen.width, at.Y * screen.height);
                    state.pointerPosition = pixels;
                    state.pointerDown = true;
                    releaseAt = pixels;
                    return;
                case Kind.Esc:
                    state.pausePressed = true;
                    break;
                case Kind.Enter:
                    state.submitPressed = true;
                    break;
                case Kind.Tab:
                    state.navigation = 1;
                    break;
                case Kind.Back:
                    state.navigation = -1;
                    break;
                case Kind.Left:
                    state.horizontal = -1;
                    break;
                case Kind.Right:
                    state.horizontal = 1;
                    break;
            }
        }
    }
}
