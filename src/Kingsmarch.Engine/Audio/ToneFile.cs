using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>
/// Placeholder clips made of plain tones: { "volume": 0..1, "notes": [[frequency Hz (0 = rest), seconds], ...] }.
/// Real recordings replace them later; the fields and paths that use them stay the same.
/// </summary>
internal static class ToneFile
{
    /// <summary>The longest piece a tone file may make: ten minutes, about 106 MB of samples.</summary>
    internal const float MaxTotalSeconds = 600f;

    public static AudioClip? Read(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("notes", out JsonElement notes) || notes.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$", "expected { \"volume\": number, \"notes\": [[frequency, seconds], ...] }");
        float volume = root.TryGetProperty("volume", out JsonElement v) ? Math.Clamp(AssetJson.Number(v, file, "$.volume"), 0f, 1f) : 0.3f;
        // The notes are checked and the length summed before a single sample is made, so a small file that
        // adds up to hours is refused instead of filling memory.
        double total = 0;
        int i = 0;
        foreach (JsonElement note in notes.EnumerateArray())
        {
            string at = JsonPathText.Index("$.notes", i++);
            if (note.ValueKind != JsonValueKind.Array || note.GetArrayLength() != 2)
                throw new ContentException(file, at, "expected [frequency, seconds]");
            float frequency = AssetJson.Number(note[0], file, at);
            float seconds = AssetJson.Number(note[1], file, at);
            if (!(frequency >= 0f) || !float.IsFinite(frequency) || !(seconds > 0f) || seconds > 60f)
                throw new ContentException(file, at, "frequency must be 0 or more and seconds between 0 and 60");
            total += seconds;
            if (total > MaxTotalSeconds)
                throw new ContentException(file, at, $"the notes add up to more than {MaxTotalSeconds:0} seconds, the longest a tone file may play");
        }
        var samples = new float[(int)Math.Ceiling(total * AudioClip.SampleRate) + notes.GetArrayLength()];
        int written = 0;
        foreach (JsonElement note in notes.EnumerateArray())
        {
            float frequency = note[0].GetSingle();
            float seconds = note[1].GetSingle();
            float[] part = frequency == 0f ? new float[(int)(seconds * AudioClip.SampleRate)] : AudioClip.Tone(path, frequency, seconds, volume).samples;
            Array.Copy(part, 0, samples, written, part.Length);
            written += part.Length;
        }
        Array.Resize(ref samples, written);
        return new AudioClip(path, samples);
    }
}
