namespace Kingsmarch.Desktop.Tests;

/// <summary>Quit in the pause popup ends a run as the window's close button does: at once, with the store saved.</summary>
public sealed class QuitRunTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-quit-", create: false);
    private readonly string script = Path.Combine(Path.GetTempPath(), "km-quit-" + Guid.NewGuid().ToString("N") + ".txt");

    public void Dispose()
    {
        dataFolder.Dispose();
        File.Delete(script);
    }

    [Fact]
    public void Quit_and_yes_end_the_run_before_its_frames_and_keep_the_store()
    {
        // Esc, the pause popup's Quit, then the question's Yes.
        File.WriteAllText(script, "0.5 key Esc\n1.0 click 0.5 0.785\n1.5 click 0.594 0.590\n");
        (int code, string output, string errors) = HeadlessRun.Of(RepoPaths.Of("content"), dataFolder.path, "--frames", "600", "--input", script);

        Assert.Equal("", errors);
        Assert.Equal(0, code);
        var ran = System.Text.RegularExpressions.Regex.Match(output, @"ran (\d+) frames headless");
        Assert.True(ran.Success, output);
        Assert.InRange(int.Parse(ran.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 90, 110);
        Assert.True(File.Exists(Path.Combine(dataFolder.path, "store.json")));
    }
}
