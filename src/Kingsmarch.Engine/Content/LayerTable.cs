using System.Reflection;

namespace Kingsmarch.Engine;

/// <summary>
/// A world's layer names (0..31), gathered from the <see cref="LayerNameAttribute"/>s of its component assemblies.
/// Layer 0 is always "Default".
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;

    private readonly string?[] names = new string?[Count];

    public LayerTable(IEnumerable<Assembly> assemblies)
    {
        names[Layers.Default] = "Default";
        foreach (Assembly assembly in assemblies)
        {
            foreach (LayerNameAttribute a in assembly.GetCustomAttributes<LayerNameAttribute>())
                Name(a.layer, a.name, assembly);
        }
    }

    private void Name(int layer, string name, Assembly assembly)
    {
        string from = assembly.GetName().Name ?? "an assembly";
        if (layer is < 0 or >= Count)
            throw new InvalidOperationException($"{from} names layer {layer} '{name}'; layers run from 0 to {Count - 1}");
        if (string.IsNullOrEmpty(name))
            throw new InvalidOperationException($"{from} gives layer {layer} an empty name");
        int taken = NameToLayer(name);
        if (names[layer] == name)
            return;
        if (names[layer] is not null)
            throw new InvalidOperationException($"{from} names layer {layer} '{name}', but it is already '{names[layer]}'");
        if (taken >= 0)
            throw new InvalidOperationException($"{from} names layer {layer} '{name}', but layer {taken} has that name");
        names[layer] = name;
    }

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/>, or "" for an unnamed or invalid layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] ?? "" : "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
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
    public IEnumerable<string> AllNames()
    {
        foreach (string? n in names)
        {
            if (n is not null)
                yield return n;
        }
    }
}
