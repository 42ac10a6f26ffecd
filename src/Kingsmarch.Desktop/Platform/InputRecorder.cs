using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Writes the input of a run in the <see cref="ScriptedInput"/> format, so <c>--input</c> plays it back frame for
/// frame: the joystick as it was read, the popups' clicks and the keys. Times are the frames' end times.
/// </summary>
/// <remarks>
/// A click is written for the frame before its release, so that its replay (a press, then a release the next
/// frame) lets go in the same frame as the player did, which is when a button clicks.
/// Lines are written through a <see cref="LineFile"/>: a killed run keeps what it recorded, a failed write ends
/// the recording and not the run.
/// </remarks>
internal sealed class InputRecorder : IDisposable
{
    private readonly LineFile file;
    private (float h, float v, bool dragging) stick;
    private bool wasDown;
    private Vector2? pressedAt;
    private double previousTime;

    /// <summary>Records into <paramref name="writer"/>, which flushes each line; the header is written at once, and throws if it cannot be.</summary>
    internal InputRecorder(TextWriter writer, string name, Action<string> stopped)
    {
        file = new LineFile(writer, name, "the recording", stopped);
        writer.WriteLine("# Recorded by Kingsmarch; play it back with --input.");
        writer.WriteLine("# time horizontal vertical dragging");
        writer.WriteLine("0 0 0 0");
        writer.Flush();
    }

    /// <summary>False once a write has failed: nothing more is recorded.</summary>
    public bool isRecording => !file.failed;

    /// <summary>Opens <paramref name="path"/> for writing; <paramref name="error"/> says why it cannot be.</summary>
    public static bool TryOpen(string path, Action<string> stopped, out InputRecorder? recorder, out string error)
    {
        recorder = null;
        if (!LineFile.TryCreate(path, "record into", out StreamWriter? opened, out error))
            return false;
        try
        {
            recorder = new InputRecorder(opened!, path, stopped);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: cannot be written: {e.Message}";
            LineFile.Close(opened);
            return false;
        }
    }

    private void Write(string line) => file.Write(line);

    /// <summary>What the host fed this frame, taken before the world stepped (the step clears the one-frame keys).</summary>
    public readonly record struct Frame(Vector2 pointer, bool pointerDown, bool back, bool submit, int navigation, int horizontal);

    public static Frame Take(InputState s) => new(s.pointerPosition, s.pointerDown, s.pausePressed, s.submitPressed, s.navigation, s.horizontal);

    /// <summary>Writes what changed in the frame that has just been stepped.</summary>
    public void Record(World world, Frame input)
    {
        if (file.failed)
            return;
        double time = world.clock.unscaledTimeAsDouble;
        bool pressed = input.pointerDown && !wasDown, released = !input.pointerDown && wasDown;
        // A press that a widget took (a popup's button) is replayed as a click; a drag is replayed as the stick.
        if (pressed && world.input.ui.captured is not null)
            pressedAt = new Vector2(input.pointer.X / world.screen.width, input.pointer.Y / world.screen.height);
        if (released && pressedAt is Vector2 at)
        {
            Write(string.Create(CultureInfo.InvariantCulture, $"{previousTime:R} click {at.X:R} {at.Y:R}"));
            pressedAt = null;
        }
        wasDown = input.pointerDown;

        if (world.input.joystick is { } j && (j.horizontal, j.vertical, j.isDragging) != stick)
        {
            stick = (j.horizontal, j.vertical, j.isDragging);
            Write(string.Create(CultureInfo.InvariantCulture, $"{time:R} {j.horizontal:R} {j.vertical:R} {(j.isDragging ? 1 : 0)}"));
        }
        if (input.back)
            Write(string.Create(CultureInfo.InvariantCulture, $"{time:R} key Esc"));
        if (input.submit)
            Write(string.Create(CultureInfo.InvariantCulture, $"{time:R} key Enter"));
        if (input.navigation != 0)
            Write(string.Create(CultureInfo.InvariantCulture, $"{time:R} key {(input.navigation > 0 ? "Tab" : "Back")}"));
        if (input.horizontal != 0)
            Write(string.Create(CultureInfo.InvariantCulture, $"{time:R} key {(input.horizontal > 0 ? "Right" : "Left")}"));
        previousTime = time;
    }

    public void Dispose() => file.Dispose();
}
