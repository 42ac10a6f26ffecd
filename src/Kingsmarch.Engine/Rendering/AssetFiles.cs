/*
 * Builds materials and custom meshes from JSON content, checking values as it goes. Both Read
 * methods open the document through AssetJson, return null when no file is found, and throw a
 * ContentException with the file and JSON path at the first bad value they meet. The document is
 * disposed on leaving, so the results hold only values copied out of it.
 */
using System.Numerics;
using System.Text.Json;

namespace Kingsmarch.Engine;

/// <summary>Reads small JSON asset files with errors that name the file and the JSON path.</summary>
internal static class AssetJson
{
    /// <summary>
    /// When nothing is found, file is the path as asked and the result is null. Otherwise the
    /// caller must dispose the document.
    /// </summary>
    public static JsonDocument? Open(ContentLibrary library, string path, out string file)
    {
        string? full = library.FindFile(path, [".json"]);
        file = full is null ? path : library.Display(full);
        return full is null ? null : ContentJson.Open(full, file);
    }

    /// <summary>
    /// The kind is tested first because GetSingle throws on anything but a number. A literal too
    /// large for a float, such as 1e39, reads as infinity and is refused by IsFinite.
    /// </summary>
    public static float Number(JsonElement e, string file, string path) =>
        e.ValueKind == JsonValueKind.Number && float.IsFinite(e.GetSingle())
            ? e.GetSingle()
            : throw new ContentException(file, path, $"expected a number, found {TemplateReader.Describe(e)}");

    public static Color ColorOf(JsonElement e, string file, string path)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out Color c))
            return c;
        // [1, 0.5, 0] gets alpha 1. Arrays of other lengths, and strings that do not parse as hex,
        // reach the throw below. Components are not clamped here.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            float[] v = e.EnumerateArray().Select((x, i) => Number(x, file, JsonPathText.Index(path, i))).ToArray();
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw new ContentException(file, path, $"expected a colour (\"#RRGGBB\" or [r, g, b, a]), found {TemplateReader.Describe(e)}");
    }
}

/// <summary>Material files: { "shader": "Lit", "color": "#RRGGBB", "colors": { name: colour }, "floats": { name: number } }.</summary>
internal static class MaterialFile
{
    public static Material? Read(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, "$", "expected a material object");
        // Read ahead of the other keys because Material takes its shader only in the constructor;
        // the key may so stand anywhere in the file.
        MaterialShader shader = MaterialShader.Lit;
        if (root.TryGetProperty("shader", out JsonElement s))
        {
            // TryParse also accepts numbers, so "7" would parse; IsDefined turns away values the
            // enum lacks. Case counts: "lit" fails.
            if (s.ValueKind != JsonValueKind.String || !Enum.TryParse(s.GetString(), ignoreCase: false, out shader) || !Enum.IsDefined(shader))
                throw new ContentException(file, "$.shader", $"expected one of {string.Join(", ", Enum.GetNames<MaterialShader>())}");
        }
        var m = new Material(path, shader);
        foreach (JsonProperty p in root.EnumerateObject())
        {
            string at = JsonPathText.Member("$", p.Name);
            switch (p.Name)
            {
                case "shader":
                    break;
                case "color":
                    m.color = AssetJson.ColorOf(p.Value, file, at);
                    break;
                // A "_Color" entry in here sets the main colour too, so it and "color" overwrite
                // each other and the later one in the file wins.
                case "colors" when p.Value.ValueKind == JsonValueKind.Object:
                    foreach (JsonProperty c in p.Value.EnumerateObject())
                        m.SetColor(c.Name, AssetJson.ColorOf(c.Value, file, JsonPathText.Member(at, c.Name)));
                    break;
                // For a Ring, "_Arc2" in here replaces the 360 set by the Material constructor.
                case "floats" when p.Value.ValueKind == JsonValueKind.Object:
                    foreach (JsonProperty f in p.Value.EnumerateObject())
                        m.SetFloat(f.Name, AssetJson.Number(f.Value, file, JsonPathText.Member(at, f.Name)));
                    break;
                // A "colors" or "floats" that is not an object also ends here. Throwing makes a
                // misspelt key fail the load instead of being ignored.
                default:
                    throw new ContentException(file, at, $"unknown key '{p.Name}' (expected shader, color, colors, floats)");
            }
        }
        return m;
    }
}

/// <summary>Mesh files: { "vertices": [[x, y, z] ...], "triangles": [i, j, k, ...] }.</summary>
internal static class MeshFile
{
    public static Mesh? Read(ContentLibrary library, string path)
    {
        using JsonDocument? doc = AssetJson.Open(library, path, out string file);
        if (doc is null)
            return null;
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("vertices", out JsonElement v) || v.ValueKind != JsonValueKind.Array
            || !root.TryGetProperty("triangles", out JsonElement t) || t.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "$", "expected an object with \"vertices\" and \"triangles\" arrays");
        var vertices = new List<Vector3>();
        int i = 0;
        foreach (JsonElement p in v.EnumerateArray())
        {
            string at = JsonPathText.Index("$.vertices", i++);
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3)
                throw new ContentException(file, at, "expected [x, y, z]");
            float[] xyz = p.EnumerateArray().Select((x, k) => AssetJson.Number(x, file, JsonPathText.Index(at, k))).ToArray();
            vertices.Add(new Vector3(xyz[0], xyz[1], xyz[2]));
        }
        var triangles = new List<int>();
        i = 0;
        foreach (JsonElement n in t.EnumerateArray())
        {
            string at = JsonPathText.Index("$.triangles", i++);
            // Needs the finished vertex list: with 4 vertices, 0 to 3 pass, while 4, -1 and 1.5
            // fail.
            if (n.ValueKind != JsonValueKind.Number || !n.TryGetInt32(out int index) || index < 0 || index >= vertices.Count)
                throw new ContentException(file, at, $"expected a vertex index from 0 to {vertices.Count - 1}");
            triangles.Add(index);
        }
        // Mesh.Create tests this as well, but its ArgumentException does not name the file. An
        // empty list passes.
        if (triangles.Count % 3 != 0)
            throw new ContentException(file, "$.triangles", "the number of indices is not a multiple of 3");
        return Mesh.Create(path, vertices.ToArray(), triangles.ToArray());
    }
}
