using System.Text.Json;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The level catalogue, read once per scene load from the text resource "DB/Levels" (a JSON array of { "id", "prefab" }).</summary>
public sealed class LevelDB : Manager<LevelDB>
{
    /// <summary>The resource the catalogue is read from.</summary>
    public const string ResourcePath = "DB/Levels";

    /// <summary>The catalogue in file order.</summary>
    public List<LevelData> levels = new();

    /// <summary>Why the last load failed, or null when it worked.</summary>
    [RuntimeState] public string? loadError;

    /// <summary>Loads the catalogue; false (with <see cref="loadError"/> saying why) when it cannot be used.</summary>
    public static bool Load() => instance?._Load() ?? false;

    /// <summary>The first record with <paramref name="levelId"/>, or null.</summary>
    public static LevelData? GetLevelData(int levelId)
    {
        if (instance is null)
            return null;
        foreach (LevelData d in instance.levels)
        {
            if (d.id == levelId)
                return d;
        }
        return null;
    }

    private bool _Load()
    {
        loadError = null;
        ContentLibrary content = world.resources;
        string? text = content.LoadText(ResourcePath);
        if (text is null)
            return Fail($"The level catalogue \"{ResourcePath}\" is missing or cannot be read (looked for {content.Display(ResourcePath + ".json")})");
        if (!TryParse(text, out List<LevelData> parsed, out string problem))
            return Fail($"The level catalogue \"{ResourcePath}\" ({content.Display(ResourcePath + ".json")}) is not a JSON array of level records: {problem}");
        levels = parsed;
        return true;
    }

    private bool Fail(string message)
    {
        loadError = message;
        Debug.Log(message);
        return false;
    }

    /// <summary>Reads catalogue text: keys in any letter case, other members ignored, missing ones left at their defaults.</summary>
    public static bool TryParse(string text, out List<LevelData> result, out string problem)
    {
        result = new List<LevelData>();
        problem = "";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problem = $"line {(e.LineNumber ?? 0) + 1}: invalid JSON";
            return false;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                problem = "the text is not an array";
                return false;
            }
            int i = 0;
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    problem = $"element [{i}] is not an object";
                    return false;
                }
                var record = new LevelData();
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    if (p.Name.Equals("id", StringComparison.OrdinalIgnoreCase))
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out record.id))
                        {
                            problem = $"[{i}].{p.Name} is not a whole number";
                            return false;
                        }
                    }
                    else if (p.Name.Equals("prefab", StringComparison.OrdinalIgnoreCase))
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                        {
                            problem = $"[{i}].{p.Name} is not a string";
                            return false;
                        }
                        record.prefab = p.Value.GetString();
                    }
                }
                result.Add(record);
                i++;
            }
        }
        return true;
    }
}
