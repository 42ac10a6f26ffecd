using Kingsmarch.Engine;

// The layers the engine's tests put objects on; test worlds list this assembly, so content may name them.
[assembly: LayerName(1, "Ground")]
[assembly: LayerName(2, "Obstacle")]
[assembly: LayerName(9, "Unit")]
