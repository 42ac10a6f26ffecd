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
    public static Matrix4x4 ToRaylib(Matrix4x4 localToWorld)
    {
        Matrix4x4 m = default;
        WriteRaylib(in localToWorld, ref m);
        return m;
    }

    /// <summary>
    /// <see cref="ToRaylib(Matrix4x4)"/> written in place: the mirror only turns the z column over, so the product
    /// and the transpose come down to copies and four signs (the renderer does this for every part it draws).
    /// </summary>
    public static void WriteRaylib(in Matrix4x4 m, ref Matrix4x4 into)
    {
        into.M11 = m.M11; into.M12 = m.M21; into.M13 = m.M31; into.M14 = m.M41;
        into.M21 = m.M12; into.M22 = m.M22; into.M23 = m.M32; into.M24 = m.M42;
        into.M31 = -m.M13; into.M32 = -m.M23; into.M33 = -m.M33; into.M34 = -m.M43;
        into.M41 = m.M14; into.M42 = m.M24; into.M43 = m.M34; into.M44 = m.M44;
    }

    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.g * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.b * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.a * 255f), 0f, 255f));
}
