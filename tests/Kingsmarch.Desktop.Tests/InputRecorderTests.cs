/*
 * Drives the recorder with hand-made frames against two targets: a writer that starts throwing
 * after a set number of lines, and a real file read while the recorder still holds it. The
 * recorder takes its time from the world passed to Record, so each test steps a host before it
 * records.
 */
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Tests;

/// <summary>A recording reaches its file line by line, and a file that stops taking lines ends the recording, not the run.</summary>
public sealed class InputRecorderTests
{
    // Takes the header and then a given number of lines, then fails as a full disk does.
    private sealed class FillingWriter(int linesItTakes) : StringWriter
    {
        private int lines;

        public override void WriteLine(string? value)
        {
            // The 3 is the header's lines. With linesItTakes at 2, calls one to five pass and the
            // sixth throws, as does each call after it. The throw comes before the base call, so a
            // failed line leaves no text.
            if (++lines > 3 + linesItTakes)
                throw new IOException("No space left on device");
            base.WriteLine(value);
        }
    }

    [Fact]
    public void A_write_that_fails_stops_the_recording_once_with_the_reason_and_the_run_goes_on()
    {
        using var host = new HeadlessHost(new WorldOptions(), 1f / 60f);
        var writer = new FillingWriter(linesItTakes: 2);
        var told = new List<string>();
        using var recorder = new InputRecorder(writer, "full.txt", told.Add);
        var esc = new InputRecorder.Frame(default, false, back: true, false, 0, 0);

        // Six frames for a writer with room for two: the third fails, and the last three show that
        // Record stays quiet once stopped, with no exception and no second message.
        for (int frame = 0; frame < 6; frame++)
        {
            host.Step();
            recorder.Record(host.world, esc);
        }

        Assert.False(recorder.isRecording);
        string message = Assert.Single(told);
        Assert.StartsWith("full.txt: the recording stopped", message, StringComparison.Ordinal);
        Assert.Contains("No space left on device", message, StringComparison.Ordinal);
        Assert.Equal(2, writer.ToString().Split('\n').Count(l => l.EndsWith(" key Esc", StringComparison.Ordinal)));
    }

    [Fact]
    public void Each_line_is_in_the_file_before_the_recorder_is_closed()
    {
        string path = Path.Combine(Path.GetTempPath(), $"km-record-{Guid.NewGuid():N}.txt");
        try
        {
            Assert.True(InputRecorder.TryOpen(path, _ => { }, out InputRecorder? recorder, out string error), error);
            using var host = new HeadlessHost(new WorldOptions(), 1f / 60f);
            host.Step();
            recorder!.Record(host.world, new InputRecorder.Frame(default, false, false, submit: true, 0, 0));
            // Read while still open, as after a kill.
            using (var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
                Assert.EndsWith(" key Enter", new StreamReader(read).ReadToEnd().TrimEnd(), StringComparison.Ordinal);
            // Closed only after the read, so the line found above cannot owe its place in the file
            // to the closing flush.
            recorder.Dispose();
        }
        finally
        {
            File.Delete(path);
        }
    }
}
