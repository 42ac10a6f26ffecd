/*
 * Loads tone files through a world's resources and checks the samples or the refusal that results.
 * Each test writes JSON below a temporary content root, then asks for the clip by its path without
 * folder root or extension. The good files are checked for length, rests and mixing; the bad ones
 * must throw a ContentException that says where in the JSON the fault lies.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Audio;

/// <summary>Tone files: a small file must not be able to ask for hours of samples.</summary>
public sealed class ToneFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists when its path
    /// becomes the content root.
    /// </summary>
    public ToneFileTests() => host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));

    public void Dispose()
    {
        // The host goes first, since its content root lies in the folder disposed of next.
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: under a culture with a decimal comma, 0.5
    /// would become "0,5" and turn a note of two numbers into one of three.
    /// </summary>
    private static string Notes(int count, float seconds) =>
        "{ \"volume\": 0.3, \"notes\": [" + string.Join(", ", Enumerable.Repeat($"[440, {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}]", count)) + "] }";

    [Fact]
    public void Notes_are_played_one_after_another_at_the_sample_rate()
    {
        // A note is a frequency and a length in seconds, and frequency 0 is a rest. The three
        // lengths add up to one second, with a sample of leeway for rounding each.
        folder.Write("content/Audio/Beep.json", "{ \"volume\": 0.5, \"notes\": [[440, 0.5], [0, 0.25], [660, 0.25]] }");
        AudioClip clip = host.world.resources.LoadAsset<AudioClip>("Audio/Beep")!;
        Assert.InRange(clip.samples.Length, AudioClip.SampleRate - 3, AudioClip.SampleRate + 3);
        // The rest fills the third quarter of the second; ten samples are left out at either end
        // so that rounding cannot bring in a neighbouring note.
        Assert.All(clip.samples.Skip(AudioClip.SampleRate / 2 + 10).Take(AudioClip.SampleRate / 4 - 20), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Exactly 600 seconds still passes: ten notes of 60 seconds (0 to 9) fill it, so note 10 is
    /// refused, and 1200 notes of half a second fill it, so note 1200 is.
    /// </summary>
    [Theory]
    [InlineData(100, 60f, "$.notes[10]")]
    [InlineData(10000, 0.5f, "$.notes[1200]")]
    public void A_piece_longer_than_ten_minutes_is_refused_at_the_note_that_passes_the_limit_before_any_sample_is_made(int count, float seconds, string at)
    {
        folder.Write("content/Audio/Long.json", Notes(count, seconds));
        // Counts only this thread's allocations. 600 seconds of float samples would take 2400
        // bytes times the sample rate, over the 50 million allowed below for any rate above about
        // 20,800.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ContentException>(() => host.world.resources.LoadAsset<AudioClip>("Audio/Long"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("Long.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(at, e.Message, StringComparison.Ordinal);
        Assert.Contains("more than 600 seconds", e.Message, StringComparison.Ordinal);
        Assert.True(allocated < 50_000_000, $"{allocated} bytes allocated while refusing");
    }

    // Voices play together: the file's samples are the sum of each voice alone, and noise is the same on every load.
    [Fact]
    public void Voices_are_mixed_and_each_wave_makes_the_same_samples_on_every_load()
    {
        folder.Write("content/Audio/Hit.json", "{ \"voices\": [ { \"wave\": \"noise\", \"volume\": 0.3, \"notes\": [[900, 0.1]] }, { \"wave\": \"square\", \"volume\": 0.2, \"notes\": [[220, 0.2]] } ] }");
        folder.Write("content/Audio/Noise.json", "{ \"wave\": \"noise\", \"volume\": 0.3, \"notes\": [[900, 0.1]] }");
        folder.Write("content/Audio/Square.json", "{ \"wave\": \"square\", \"volume\": 0.2, \"notes\": [[220, 0.2]] }");
        AudioClip hit = host.world.resources.LoadAsset<AudioClip>("Audio/Hit")!;
        AudioClip square = host.world.resources.LoadAsset<AudioClip>("Audio/Square")!;
        // The mix is as long as its longest voice, here the square's 0.2 seconds against the
        // noise's 0.1.
        Assert.Equal(square.samples.Length, hit.samples.Length);
        // After the noise ends only the square is left, sample for sample.
        int after = AudioClip.SampleRate / 10 + 5;
        Assert.Equal(square.samples.Skip(after), hit.samples.Skip(after));
        // During it, the noise is there: not silence, and not the square alone.
        Assert.Contains(Enumerable.Range(0, after - 10), i => MathF.Abs(hit.samples[i] - square.samples[i]) > 0.05f);

        using HeadlessHost again = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));
        // The arrays are compared element by element, so the noise must come out identical in a
        // second world, not just similar.
        Assert.Equal(hit.samples, again.world.resources.LoadAsset<AudioClip>("Audio/Hit")!.samples);
    }

    /// <summary>
    /// The cases are an unknown wave, an unknown key, a negative length, and notes next to voices.
    /// The last is placed at the root "$", because the two keys clash with each other and neither
    /// is wrong alone.
    /// </summary>
    [Theory]
    [InlineData("{ \"wave\": \"banjo\", \"notes\": [[440, 0.1]] }", "$.wave")]
    [InlineData("{ \"voices\": [ { \"notes\": [[440, 0.1]], \"pitch\": 2 } ] }", "$.voices[0].pitch")]
    [InlineData("{ \"voices\": [ { \"notes\": [[440, -1]] } ] }", "$.voices[0].notes[0]")]
    [InlineData("{ \"notes\": [[440, 0.1]], \"voices\": [] }", "$")]
    public void A_bad_voice_is_refused_with_its_place(string json, string at)
    {
        folder.Write("content/Audio/Bad.json", json);
        var e = Assert.Throws<ContentException>(() => host.world.resources.LoadAsset<AudioClip>("Audio/Bad"));
        Assert.Equal(at, e.jsonPath);
    }
}
