using Kingsmarch.Engine;
using Kingsmarch.Game;

// Content files name these layers; the king's trigger reactions and the ground and hazard rules go by them.
[assembly: LayerName(GameLayers.Ground, "Ground")]
[assembly: LayerName(GameLayers.Obstacle, "Obstacle")]
[assembly: LayerName(GameLayers.ProductionZone, "ProductionZone")]
[assembly: LayerName(GameLayers.ProductionGate, "ProductionGate")]
[assembly: LayerName(GameLayers.Collectible, "Collectible")]
[assembly: LayerName(GameLayers.Gate, "Gate")]
[assembly: LayerName(GameLayers.CaptureZone, "CaptureZone")]
[assembly: LayerName(GameLayers.Stair, "Stair")]
[assembly: LayerName(GameLayers.Unit, "Unit")]
[assembly: LayerName(GameLayers.Ammo, "Ammo")]
[assembly: LayerName(GameLayers.UI, "UI")]

namespace Kingsmarch.Game;

/// <summary>The game's layer numbers; the assembly attributes above give each its name.</summary>
public static class GameLayers
{
    public const int Ground = 1;
    public const int Obstacle = 2;
    public const int ProductionZone = 3;
    public const int ProductionGate = 4;
    public const int Collectible = 5;
    public const int Gate = 6;
    public const int CaptureZone = 7;
    public const int Stair = 8;
    public const int Unit = 9;
    public const int Ammo = 10;
    public const int UI = 11;
}
