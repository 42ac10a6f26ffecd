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
        // A gap or a missing template would let a player win into a level that cannot load.
        List<string> problems = CheckRecords(content, parsed, loadTemplates: false);
        if (problems.Count > 0)
            return Fail($"The level catalogue \"{ResourcePath}\" cannot be played: {problems[0]}" + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : ""));
        levels = parsed;
        return true;
    }

    /// <summary>
    /// The catalogue's problems, each naming the file and the record: ids must run 1 to N (the number of
    /// records) with no gap and no repeat, and every record must name a level template that exists (with
    /// <paramref name="loadTemplates"/>, one that also loads).
    /// </summary>
    public static List<string> CheckCatalogue(ContentLibrary content, bool loadTemplates)
    {
        string file = content.Display(ResourcePath + ".json");
        string? text = content.LoadText(ResourcePath);
        if (text is null)
            return [$"{file}: the level catalogue is missing or cannot be read"];
        if (!TryParse(text, out List<LevelData> parsed, out string problem))
            return [$"{file}: not a JSON array of level records: {problem}"];
        return CheckRecords(content, parsed, loadTemplates);
    }

    private static List<string> CheckRecords(ContentLibrary content, List<LevelData> records, bool loadTemplates)
    {
        string file = content.Display(ResourcePath + ".json");
        var problems = new List<string>();
        if (records.Count == 0)
            problems.Add($"{file}: the catalogue lists no level");
        var seen = new HashSet<int>();
        for (int i = 0; i < records.Count; i++)
        {
            LevelData r = records[i];
            string at = $"{file}: [{i}]";
            if (r.id < 1 || r.id > records.Count)
                problems.Add($"{at}.id: {r.id} is outside 1 to {records.Count}: the ids must run from 1 to the number of levels without a gap");
            else if (!seen.Add(r.id))
                problems.Add($"{at}.id: {r.id} is listed twice");
            if (string.IsNullOrWhiteSpace(r.prefab))
            {
                problems.Add($"{at}.prefab: no level template is named");
                continue;
            }
            string path = "Levels/" + r.prefab;
            if (!Kingsmarch.Engine.ResourcePath.IsValid(path, out string bad))
                problems.Add($"{at}.prefab: \"{r.prefab}\" is not a usable name: {bad}");
            else if (content.FindFile(path, [".json"]) is null)
                problems.Add($"{at}.prefab: there is no level template \"{path}\" ({content.Display(path + ".json")})");
            else if (loadTemplates && !content.TryLoadTemplate(path, out _, out string error))
                problems.Add($"{at}.prefab: the level \"{path}\" does not load: {error}");
        }
        return problems;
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
