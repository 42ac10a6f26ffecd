namespace Kingsmarch.Engine;

/// <summary>The named layers of scene objects (0..31) and masks built from them.</summary>
public static class Layers
{
    public const int Default = 0;

    // The game's layers: the king's trigger reactions and the ground and hazard rules go by these names.
    private static readonly string?[] names =
    [
        "Default", "Ground", "Obstacle", "ProductionZone", "ProductionGate", "Collectible", "Gate", "CaptureZone",
        "Stair", "Unit", "Ammo", "UI", null, null, null, null,
        null, null, null, null, null, null, null, null,
        null, null, null, null, null, null, null, null,
    ];

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" for an unnamed or invalid layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Every layer name in use, in layer order.</summary>
    public static IEnumerable<string> AllNames()
    {
        foreach (string? n in names)
        {
            if (n is not null)
                yield return n;
        }
    }
}
