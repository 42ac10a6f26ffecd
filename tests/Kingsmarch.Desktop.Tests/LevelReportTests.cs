using System.Buffers.Binary;

namespace Kingsmarch.Desktop.Tests;

/// <summary>--report: the autopilot's levels charted as PNGs, one per level and one of the campaign.</summary>
public sealed class LevelReportTests : IDisposable
{
    private readonly TempFolder data = new("km-report-data-", create: false);
    private readonly TempFolder report = new("km-report-", create: false);

    public void Dispose()
    {
        data.Dispose();
        report.Dispose();
    }

    // The width and height a PNG file says it has (its header's first chunk), or null when it is not a PNG.
    private static (int width, int height)? PngSize(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        byte[] signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || System.Text.Encoding.ASCII.GetString(bytes, 12, 4) != "IHDR")
            return null;
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }

    [Fact]
    public void Each_level_played_and_the_campaign_get_a_chart()
    {
        (int code, string output, string errors) = HeadlessRun.Of(RepoPaths.Of("content"), data.path, "--autopilot", "--levels", "2", "--report", report.path);

        Assert.True(code == 0, errors);
        Assert.Contains($"Kingsmarch: the report is in {report.path}: level-01-L1.png, level-02-L2.png, campaign.png", output, StringComparison.Ordinal);
        foreach (string name in new[] { "level-01-L1.png", "level-02-L2.png", "campaign.png" })
            Assert.Equal((900, 460), PngSize(Path.Combine(report.path, name)));
        // The level the run stopped at the start of is left out.
        Assert.Equal(3, Directory.GetFiles(report.path).Length);
    }

    // A disk that fills during the write leaves an empty or cut file while the exporter says it succeeded: the
    // chart is not claimed written, and the place it was to go is left as it was.
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void A_picture_cut_short_is_not_claimed_written(int keep)
    {
        Directory.CreateDirectory(report.path);
        string path = Path.Combine(report.path, "campaign.png");
        // A whole picture the exporter would write, cut short as a full disk cuts it.
        byte[] whole = File.ReadAllBytes(Directory.GetFiles(RepoPaths.Of("content"), "*.png", SearchOption.AllDirectories)[0]);
        Assert.True(Reports.Chart.Save(Path.Combine(report.path, "whole.png"), out string wrote, file =>
        {
            File.WriteAllBytes(file, whole);
            return true;
        }), wrote);

        bool saved = Reports.Chart.Save(path, out string error, file =>
        {
            File.WriteAllBytes(file, whole[..keep]);
            return true;
        });

        Assert.False(saved);
        Assert.Equal($"{path}: the picture could not be written whole (is the disk full?)", error);
        Assert.False(File.Exists(path));
        Assert.Equal(["whole.png"], Directory.GetFiles(report.path).Select(Path.GetFileName));
    }
}
