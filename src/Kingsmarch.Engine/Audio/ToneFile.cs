/*
 * Turns a JSON list of notes into a finished AudioClip, in two passes over the same notes. Read
 * checks the keys, has VoiceOf settle each voice's wave, volume and ramps, then has Length check
 * the notes and sum their seconds. Only when all voices have passed is the buffer made and handed
 * to Synth.AddNote, note by note. Bad content ends in a ContentException that names the place in
 * the file. The second pass reads the notes without checks of its own, so it must stay behind
 * Length.
 */
using System.Collections.Immutable;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>
/// Sounds the game makes itself from a small file of notes:
/// <c>{ "volume": 0..1, "wave": "sine", "attack": s, "release": s, "notes": [[frequency Hz (0 = rest), seconds], ...] }</c>,
/// or several such voices played together: <c>{ "volume": ..., "voices": [ { "wave": ..., "notes": [...] }, ... ] }</c>.
/// A voice takes the file's volume, wave, attack and release unless it gives its own.
/// </summary>
internal static class ToneFile
{
    /// <summary>The longest piece a tone file may make: ten minutes, about 106 MB of samples.</summary>
    internal const float MaxTotalSeconds = 600f;

    /// <summary>
    /// The keys VoiceOf and the note passes read. A new voice setting must be added here as well,
    /// or Read refuses the file as having an unknown key.
    /// </summary>
    private static readonly ImmutableArray<string> VoiceKeys = ["volume", "wave", "attack", "release", "notes"];

    public static AudioClip? Read(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        // The exclusive or demands exactly one of the two keys: a file with both is refused, as is
        // one with neither.
        if (root.ValueKind != JsonValueKind.Object || !(root.TryGetProperty("notes", out _) ^ root.TryGetProperty("voices", out _)))
            throw new ContentException(file, "$", "expected { \"volume\": number, \"notes\": [[frequency, seconds], ...] } or { \"voices\": [ { \"notes\": ... }, ... ] }");
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Name != "voices" && !VoiceKeys.Contains(p.Name))
                throw new ContentException(file, JsonPathText.Member("$", p.Name), $"unknown key; a tone file has {string.Join(", ", VoiceKeys.Append("voices"))}");
        }
        // In a file with "voices" these only fill in what a voice leaves out; in a plain one they
        // are the single voice itself.
        Synth.Voice defaults = VoiceOf(root, new Synth.Voice(Synth.Wave.Sine, 0.3f, 0.005f, 0.005f), file, "$");

        var voices = new List<(Synth.Voice voice, JsonElement notes, string at)>();
        if (root.TryGetProperty("voices", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
                throw new ContentException(file, "$.voices", "expected a list of voices");
            int v = 0;
            foreach (JsonElement voice in list.EnumerateArray())
            {
                string at = JsonPathText.Index("$.voices", v++);
                if (voice.ValueKind != JsonValueKind.Object || !voice.TryGetProperty("notes", out JsonElement notes))
                    throw new ContentException(file, at, "expected { \"notes\": [[frequency, seconds], ...] }");
                foreach (JsonProperty p in voice.EnumerateObject())
                {
                    if (!VoiceKeys.Contains(p.Name))
                        throw new ContentException(file, JsonPathText.Member(at, p.Name), $"unknown key; a voice has {string.Join(", ", VoiceKeys)}");
                }
                // The notes element is a view into doc, so this list must not outlive the method,
                // where doc is disposed.
                voices.Add((VoiceOf(voice, defaults, file, at), notes, JsonPathText.Member(at, "notes")));
            }
        }
        else
        {
            voices.Add((defaults, root.GetProperty("notes"), "$.notes"));
        }

        // The notes are checked and the length summed before a single sample is made, so a small file that
        // adds up to hours is refused instead of filling memory.
        double longest = 0;
        // Voices sound together, so the longest one sets the length, not their sum.
        foreach ((_, JsonElement notes, string at) in voices)
            longest = Math.Max(longest, Length(notes, file, at));
        // Rounded up, while each note's count below is cut down: three notes of 0.0001 s get 4
        // samples each, 12 in all, in a buffer of 14.
        var samples = new float[(int)Math.Ceiling(longest * AudioClip.SampleRate)];
        // The same noise for the same file on every run.
        uint noise = 2166136261u;
        // The seed is hashed from the path, so renaming a file changes its noise.
        foreach (char c in path)
            noise = (noise ^ c) * 16777619u;
        // Xorshift never leaves a state of 0, which would turn noise into a constant -1; setting
        // the lowest bit rules that out.
        noise |= 1u;
        // One noise state runs through all voices in turn, so reordering noise notes or voices
        // changes their samples.
        foreach ((Synth.Voice voice, JsonElement notes, _) in voices)
        {
            // Each voice starts again at sample 0 and is added onto those before it.
            int written = 0;
            foreach (JsonElement note in notes.EnumerateArray())
            {
                float frequency = note[0].GetSingle();
                int count = (int)(note[1].GetSingle() * AudioClip.SampleRate);
                if (frequency > 0f)
                    Synth.AddNote(samples, written, count, frequency, voice, ref noise);
                // A rest (frequency 0) advances too, leaving its stretch of this voice silent.
                written += count;
            }
        }
        return new AudioClip(path, samples);
    }

    private static double Length(JsonElement notes, string file, string at)
    {
        if (notes.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, at, "expected [[frequency, seconds], ...]");
        double total = 0;
        int i = 0;
        foreach (JsonElement note in notes.EnumerateArray())
        {
            string here = JsonPathText.Index(at, i++);
            if (note.ValueKind != JsonValueKind.Array || note.GetArrayLength() != 2)
                throw new ContentException(file, here, "expected [frequency, seconds]");
            float frequency = AssetJson.Number(note[0], file, here);
            float seconds = AssetJson.Number(note[1], file, here);
            // The negated comparisons also refuse NaN, which fails every comparison. Exactly 60
            // seconds passes, 0 does not.
            if (!(frequency >= 0f) || !float.IsFinite(frequency) || !(seconds > 0f) || seconds > 60f)
                throw new ContentException(file, here, "frequency must be 0 or more and seconds between 0 and 60");
            total += seconds;
            // Tested at each note, so the error names the one that crosses the limit: ten notes of
            // 60 s pass, an eleventh is refused.
            if (total > MaxTotalSeconds)
                throw new ContentException(file, here, $"the notes add up to more than {MaxTotalSeconds:0} seconds, the longest a tone file may play");
        }
        return total;
    }

    /// <summary>
    /// A key given in e replaces the default outright and is not scaled by it: a voice at 0.8 in a
    /// file at 0.5 plays at 0.8.
    /// </summary>
    private static Synth.Voice VoiceOf(JsonElement e, Synth.Voice defaults, string file, string at)
    {
        Synth.Wave wave = defaults.wave;
        if (e.TryGetProperty("wave", out JsonElement w))
        {
            // TryParse accepts digits too, so a string such as "7" parses; IsDefined turns it
            // away.
            if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), ignoreCase: true, out wave) || !Enum.IsDefined(wave))
                throw new ContentException(file, JsonPathText.Member(at, "wave"), $"expected one of {string.Join(", ", Enum.GetNames<Synth.Wave>().Select(n => n.ToLowerInvariant()))}");
        }
        // Numbers out of range are clamped, not refused: a volume of 1.5 becomes 1.
        float volume = e.TryGetProperty("volume", out JsonElement v) ? Math.Clamp(AssetJson.Number(v, file, JsonPathText.Member(at, "volume")), 0f, 1f) : defaults.volume;
        float attack = e.TryGetProperty("attack", out JsonElement a) ? Math.Clamp(AssetJson.Number(a, file, JsonPathText.Member(at, "attack")), 0f, 10f) : defaults.attack;
        float release = e.TryGetProperty("release", out JsonElement r) ? Math.Clamp(AssetJson.Number(r, file, JsonPathText.Member(at, "release")), 0f, 10f) : defaults.release;
        return new Synth.Voice(wave, volume, attack, release);
    }
}
