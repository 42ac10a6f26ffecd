using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>
/// Placeholder clips made of plain tones: { "volume": 0..1, "notes": [[frequency Hz (0 = rest), seconds], ...] }.
/// Real recordings replace them later; the fields and paths that use them stay the same.
/// </summary>
internal static class ToneFile
{
    public static AudioClip? Read(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("notes", out JsonElement notes) || notes.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$", "expected { \"volume\": number, \"notes\": [[frequency, seconds], ...] }");
        float volume = root.TryGetProperty("volume", out JsonElement v) ? Math.Clamp(AssetJson.Number(v, file, "$.volume"), 0f, 1f) : 0.3f;
        var samples = new List<float>();
        int i = 0;
        foreach (JsonElement note in notes.EnumerateArray())
        {
            string at = JsonPathText.Index("$.notes", i++);
            if (note.ValueKind != JsonValueKind.Array || note.GetArrayLength() != 2)
                throw new ContentException(file, at, "expected [frequency, seconds]");
            float frequency = AssetJson.Number(note[0], file, at);
            float seconds = AssetJson.Number(note[1], file, at);
            if (frequency < 0f || !(seconds > 0f) || seconds > 60f)
                throw new ContentException(file, at, "frequency must be 0 or more and seconds between 0 and 60");
            samples.AddRange(frequency == 0f ? new float[(int)(seconds * AudioClip.SampleRate)] : AudioClip.Tone(path, frequency, seconds, volume).samples);
        }
        return new AudioClip(path, samples.ToArray());
    }
}
