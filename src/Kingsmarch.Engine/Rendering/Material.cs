namespace Kingsmarch.Engine;

/// <summary>How a material is shaded.</summary>
public enum MaterialShader
{
    /// <summary>Lit by the directional and ambient light.</summary>
    Lit,

    /// <summary>Flat colour, no lighting.</summary>
    Unlit,

    /// <summary>A flat ring showing the arc "_Arc2" (degrees, 360 = full), from local +z turning towards +x.</summary>
    Ring,
}

/// <summary>A colour plus named colour and float properties ("_Color" is the main colour), shared by the renderers that use it.</summary>
public sealed class Material : IAsset
{
    /// <summary>The name of the main colour property.</summary>
    public const string ColorProperty = "_Color";

    /// <summary>The name of a ring's visible arc in degrees.</summary>
    public const string ArcProperty = "_Arc2";

    private static int nextId;
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Material(string name, MaterialShader shader = MaterialShader.Lit, Color? color = null)
    {
        id = Interlocked.Increment(ref nextId);
        resourcePath = name;
        this.shader = shader;
        this.color = color ?? Color.white;
        if (shader == MaterialShader.Ring)
            floats[ArcProperty] = 360f;
    }

    /// <summary>A number unique to this material, for batching.</summary>
    public int id { get; }

    public string resourcePath { get; }

    public MaterialShader shader { get; }

    /// <summary>The main colour ("_Color").</summary>
    public Color color { get; set; }

    public void SetColor(string property, Color value)
    {
        if (property == ColorProperty)
            color = value;
        else
            colors[property] = value;
    }

    public Color GetColor(string property) =>
        property == ColorProperty ? color : colors.TryGetValue(property, out Color c) ? c : Color.black;

    public void SetFloat(string property, float value) => floats[property] = value;

    public float GetFloat(string property) => floats.TryGetValue(property, out float f) ? f : 0f;

    public bool HasProperty(string property) =>
        property == ColorProperty || colors.ContainsKey(property) || floats.ContainsKey(property);

    /// <summary>A copy with its own properties (what a renderer makes when one renderer's look must change alone).</summary>
    public Material Clone()
    {
        var copy = new Material(resourcePath + " (instance)", shader, color);
        foreach ((string k, Color v) in colors)
            copy.colors[k] = v;
        foreach ((string k, float v) in floats)
            copy.floats[k] = v;
        return copy;
    }

    internal static Material? Load(ContentLibrary library, string path) => MaterialFile.Read(library, path);
}
