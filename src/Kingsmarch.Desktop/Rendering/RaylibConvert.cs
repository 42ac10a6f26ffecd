using System.Numerics;
using EColor = Kingsmarch.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>Conversions between the engine's world frame and raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>The world is mirrored on z before raylib's right-handed view, so right stays right on screen.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Mirrored(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine (row-vector) world matrix as the transposed, mirrored matrix raylib expects.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld * Mirror);

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));
}
