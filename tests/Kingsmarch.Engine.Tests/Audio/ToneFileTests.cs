using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Audio;

/// <summary>Tone files: a small file must not be able to ask for hours of samples.</summary>
public sealed class ToneFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public ToneFileTests() => host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    private static string Notes(int count, float seconds) =>
        "{ \"volume\": 0.3, \"notes\": [" + string.Join(", ", Enumerable.Repeat($"[440, {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}]", count)) + "] }";

    [Fact]
    public void Notes_are_played_one_after_another_at_the_sample_rate()
    {
        folder.Write("content/Audio/Beep.json", "{ \"volume\": 0.5, \"notes\": [[440, 0.5], [0, 0.25], [660, 0.25]] }");
        AudioClip clip = host.world.resources.LoadAsset<AudioClip>("Audio/Beep")!;
        Assert.InRange(clip.samples.Length, AudioClip.SampleRate - 3, AudioClip.SampleRate + 3);
        Assert.All(clip.samples.Skip(AudioClip.SampleRate / 2 + 10).Take(AudioClip.SampleRate / 4 - 20), v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(100, 60f, "$.notes[10]")]
    [InlineData(10000, 0.5f, "$.notes[1200]")]
    public void A_piece_longer_than_ten_minutes_is_refused_at_the_note_that_passes_the_limit_before_any_sample_is_made(int count, float seconds, string at)
    {
        folder.Write("content/Audio/Long.json", Notes(count, seconds));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ContentException>(() => host.world.resources.LoadAsset<AudioClip>("Audio/Long"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("Long.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(at, e.Message, StringComparison.Ordinal);
        Assert.Contains("more than 600 seconds", e.Message, StringComparison.Ordinal);
        Assert.True(allocated < 50_000_000, $"{allocated} bytes allocated while refusing");
    }
}
