namespace Kingsmarch.Engine;

/// <summary>
/// The current world's layer names (see <see cref="LayerTable"/>): the engine names only "Default"; the game names
/// its own layers with <see cref="LayerNameAttribute"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    private static LayerTable Table => World.CurrentOrThrow.layers;

    /// <inheritdoc cref="LayerTable.NameToLayer"/>
    public static int NameToLayer(string name) => Table.NameToLayer(name);

    /// <inheritdoc cref="LayerTable.LayerToName"/>
    public static string LayerToName(int layer) => Table.LayerToName(layer);

    /// <inheritdoc cref="LayerTable.GetMask"/>
    public static int GetMask(params string[] layerNames) => Table.GetMask(layerNames);
}
