using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests;

/// <summary>Where things stand on the screen, for layout tests: drawn parts of the world as the camera shows them.</summary>
internal static class ScreenBoxes
{
    /// <summary>The screen rectangle round the enabled mesh renderers under <paramref name="root"/> as the shown camera draws them.</summary>
    public static ScreenRect OnScreen(World world, GameObject root)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var parts = new List<MeshRenderer>();
        root.GetComponentsInChildren(parts);
        foreach (MeshRenderer r in parts)
        {
            if (!r.isActiveAndEnabled)
                continue;
            Bounds b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                world.cameras.WorldToScreen(corner, world.screen.width, world.screen.height, out Vector2 p);
                minX = MathF.Min(minX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxX = MathF.Max(maxX, p.X);
                maxY = MathF.Max(maxY, p.Y);
            }
        }
        Assert.True(minX < maxX, $"'{root.name}' draws nothing");
        return new ScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when the two rectangles share any area.</summary>
    public static bool Overlap(ScreenRect a, ScreenRect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
