using System.Numerics;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// What a perspective camera sees, in the world's own frame: tells whether a sphere can reach into the view, so
/// the renderer hands the rasteriser nothing that lies wholly off screen (a software rasteriser still shades the
/// vertices of what it then clips).
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector3 eye, right, up, forward;
    private readonly float tanHalfWidth, tanHalfHeight, widthSlack, heightSlack, near, far;

    /// <param name="fieldOfView">The vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height.</param>
    public ViewFrustum(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float near, float far)
    {
        this.eye = eye;
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        tanHalfHeight = MathF.Tan(fieldOfView * MathF.PI / 360f);
        tanHalfWidth = tanHalfHeight * aspect;
        // A sphere's centre may lie this far past a side plane per unit of radius and still touch the view.
        widthSlack = MathF.Sqrt(1f + tanHalfWidth * tanHalfWidth);
        heightSlack = MathF.Sqrt(1f + tanHalfHeight * tanHalfHeight);
        this.near = near;
        this.far = far;
    }

    /// <summary>False only when the sphere lies wholly outside the view.</summary>
    public bool MaySee(Vector3 centre, float radius)
    {
        Vector3 v = centre - eye;
        float z = Vector3.Dot(v, forward);
        if (z < near - radius || z > far + radius)
            return false;
        float x = MathF.Abs(Vector3.Dot(v, right)), y = MathF.Abs(Vector3.Dot(v, up));
        return x - z * tanHalfWidth <= radius * widthSlack && y - z * tanHalfHeight <= radius * heightSlack;
    }
}
