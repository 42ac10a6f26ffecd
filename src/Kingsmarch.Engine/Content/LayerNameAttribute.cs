namespace Kingsmarch.Engine;

/// <summary>
/// Names a layer for every world that lists this assembly among its component assemblies, so content and queries
/// can use the name: <c>[assembly: LayerName(1, "Ground")]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LayerNameAttribute(int layer, string name) : Attribute
{
    public int layer { get; } = layer;
    public string name { get; } = name;
}
