using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>
/// Settings and progress that outlive the game: int, float and string values by key, kept in one
/// JSON file. Reads give a default for a missing key (or a key of another type).
/// </summary>
/// <remarks>
/// Writes go to memory at once and to disk at the store's own times (<see cref="Save"/>); a save
/// writes a temporary file and renames it over the old one, so a crash never leaves half a file.
/// A damaged file is kept aside as "name.corrupt-TIME" and the store starts from defaults; a file
/// that cannot be read or moved aside is never overwritten.
/// </remarks>
public sealed class KeyValueStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind kind, int i, float f, string? s);

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly DebugLog log;
    private bool writeFailureLogged;

    private KeyValueStore(string? filePath, DebugLog log)
    {
        this.filePath = filePath;
        this.log = log;
    }

    /// <summary>The file the store lives in; null for an in-memory store.</summary>
    public string? filePath { get; }

    /// <summary>True when values changed since the last successful save.</summary>
    public bool isDirty { get; private set; }

    /// <summary>False when the existing file could not be read or kept aside; the store then never writes over it.</summary>
    public bool canWrite { get; private set; } = true;

    private Action<string>? flushFolder;

    // The game's version, written beside the values (so a file says which version last wrote it); null: none.
    private string? writtenBy;

    /// <summary>A store that lives only in memory.</summary>
    public static KeyValueStore InMemory(DebugLog log) => new(null, log);

    /// <summary>Opens the store in <paramref name="filePath"/>, creating nothing until the first save.</summary>
    public static KeyValueStore Open(string filePath, DebugLog log, TimeProvider? clock = null, Action<string>? flushFolder = null, string? writtenBy = null)
    {
        var store = new KeyValueStore(Path.GetFullPath(filePath), log) { flushFolder = flushFolder, writtenBy = writtenBy };
        store.Load(clock ?? TimeProvider.System);
        return store;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out Entry e) && e.kind == Kind.Int ? e.i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out Entry e) && e.kind == Kind.Float ? e.f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out Entry e) && e.kind == Kind.String ? e.s! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
            isDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0)
            return;
        values.Clear();
        isDirty = true;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out Entry old) && old == entry)
            return;
        values[key] = entry;
        isDirty = true;
    }

    /// <summary>Writes the values to disk now; false (and one log line) when that failed. The values stay in memory either way.</summary>
    public bool Save()
    {
        if (filePath is null)
        {
            isDirty = false;
            return true;
        }
        if (!canWrite)
            return false;
        string temp = filePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
            // The rename lives in the folder: flushed too, it survives a power cut.
            flushFolder?.Invoke(Path.GetDirectoryName(filePath)!);
            isDirty = false;
            writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureLogged)
                log.Log($"Settings could not be saved to {filePath}: {e.Message}");
            writeFailureLogged = true;
            TryDelete(temp);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            if (writtenBy is not null)
                w.WriteString("writtenBy", writtenBy);
            w.WriteStartObject("values");
            foreach ((string key, Entry e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.kind)
                {
                    case Kind.Int:
                        w.WriteNumber("int", e.i);
                        break;
                    case Kind.Float when float.IsFinite(e.f):
                        w.WriteNumber("float", e.f);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinity; they are written as text and read back.
                        w.WriteString("float", e.f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("string", e.s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load(TimeProvider clock)
    {
        string path = filePath!;
        if (!File.Exists(path))
            return;
        string text;
        try
        {
            text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            KeepAside(path, $"cannot be read ({e.Message})", clock);
            return;
        }
        try
        {
            List<string> damaged = Parse(text);
            // The values that read stay; the damaged ones read as their defaults, and the file as it was is kept.
            if (damaged.Count > 0)
                CopyAside(path, $"has {damaged.Count} damaged value(s) ({string.Join("; ", damaged)})", clock);
        }
        catch (NewerVersionException e)
        {
            // Written by a newer game: not ours to read or to overwrite.
            values.Clear();
            canWrite = false;
            log.Log($"Settings file {path} was written by a newer version of the game (store version {e.version}, this game reads {Version}); starting from defaults and leaving the file untouched");
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            values.Clear();
            KeepAside(path, $"is damaged ({e.Message})", clock);
        }
    }

    /// <summary>The store format this game writes; older files (and files without a version) are read as they are.</summary>
    internal const int Version = 1;

    private sealed class NewerVersionException(int version) : Exception
    {
        public int version { get; } = version;
    }

    // Reads the values; an entry that does not read is left out and named in the list returned. A file that is not
    // a store at all (not JSON, no "values", a version it cannot read) throws.
    private List<string> Parse(string text)
    {
        var damaged = new List<string>();
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out JsonElement list) || list.ValueKind != JsonValueKind.Object)
            throw new FormatException("expected an object with \"values\"");
        if (root.TryGetProperty("version", out JsonElement version))
        {
            if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
                throw new FormatException("\"version\" is not a whole number");
            if (v > Version)
                throw new NewerVersionException(v);
        }
        foreach (JsonProperty p in list.EnumerateObject())
        {
            try
            {
                values[p.Name] = ReadEntry(p);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                damaged.Add($"'{p.Name}': {e.Message}");
            }
        }
        return damaged;
    }

    private static Entry ReadEntry(JsonProperty p)
    {
        JsonElement v = p.Value;
        if (v.ValueKind != JsonValueKind.Object)
            throw new FormatException("not an object");
        if (v.TryGetProperty("int", out JsonElement i))
            return new Entry(Kind.Int, i.GetInt32(), 0f, null);
        if (v.TryGetProperty("float", out JsonElement f))
            return new Entry(Kind.Float, 0, ReadFloat(f), null);
        if (v.TryGetProperty("string", out JsonElement s))
            return new Entry(Kind.String, 0, 0f, s.GetString() ?? throw new FormatException("its string is null"));
        throw new FormatException("no int, float or string");
    }

    // Non-finite values are written as strings ("NaN", "Infinity", "-Infinity") and read back as such; a number
    // too large for a float is damage, like an int out of range, rather than an infinity nobody stored, whether
    // it is written as a number or as text.
    private static float ReadFloat(JsonElement f)
    {
        if (f.ValueKind == JsonValueKind.String)
        {
            string text = f.GetString() ?? "";
            if (text is "NaN" or "Infinity" or "-Infinity")
                return float.Parse(text, CultureInfo.InvariantCulture);
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float written) && float.IsFinite(written))
                return written;
            throw new FormatException($"float {f.GetRawText()} is not a number in range");
        }
        float value = f.GetSingle();
        if (!float.IsFinite(value))
            throw new FormatException($"float {f.GetRawText()} is out of range");
        return value;
    }

    private static string AsideName(string path, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++)
            aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    // The file stays in place (the good values are read from it and it is written again later); a copy keeps it
    // as it was.
    private void CopyAside(string path, string why, TimeProvider clock)
    {
        string aside = AsideName(path, clock);
        try
        {
            File.Copy(path, aside);
            log.Log($"Settings file {path} {why}; those read as their defaults, the rest as stored; the file as it was is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy, writing the store would lose the damaged values' bytes: leave the file as it is.
            canWrite = false;
            log.Log($"Settings file {path} {why} and could not be copied aside ({e.Message}); those read as their defaults, and the file is left untouched");
        }
    }

    private void KeepAside(string path, string why, TimeProvider clock)
    {
        string aside = AsideName(path, clock);
        try
        {
            File.Move(path, aside);
            log.Log($"Settings file {path} {why}; starting from defaults; the old file is kept as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            canWrite = false;
            log.Log($"Settings file {path} {why} and could not be kept aside ({e.Message}); starting from defaults and leaving the file untouched");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a stale temporary file is replaced by the next save.
        }
    }
}
