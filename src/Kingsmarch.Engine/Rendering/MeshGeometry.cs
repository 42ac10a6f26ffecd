using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>Triangles ready to upload: positions, normals, texture coordinates and indices.</summary>
/// <remarks>Front faces wind clockwise seen from the front, as everywhere in the world frame.</remarks>
public sealed class MeshGeometry
{
    public MeshGeometry(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        this.positions = positions;
        this.normals = normals;
        this.uvs = uvs;
        this.indices = indices;
    }

    public Vector3[] positions { get; }
    public Vector3[] normals { get; }
    public Vector2[] uvs { get; }
    public int[] indices { get; }
}

/// <summary>Builds the geometry of the built-in shapes, sprites and rings.</summary>
public static class MeshBuilder
{
    // Sides round a lathed shape. A software rasteriser shades every vertex on the thread that draws, so this
    // is most of a crowd's cost there: 14 (120 vertices a sphere) took level 1's fight from 12.8 to 8.0 ms a frame
    // at 1920x1080 against 20 (231), with no difference to see at the play camera's distance.
    private const int Segments = 14;

    /// <summary>
    /// Sides round a lathed shape drawn far away (a figure a few dozen pixels tall): a sixth of the vertices of a
    /// near sphere, and at that size the facets are under a pixel.
    /// </summary>
    public const int FarSegments = 6;

    private sealed class Builder
    {
        public readonly List<Vector3> p = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> i = new();

        public int Vertex(Vector3 position, Vector3 normal, Vector2 texCoord)
        {
            p.Add(position);
            n.Add(normal);
            uv.Add(texCoord);
            return p.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that it faces along its corners' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            Vector3 face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Vector3 outward = n[a] + n[b] + n[c];
            // In this left-handed frame a triangle wound clockwise from the front has (b - a) x (c - a) pointing out of it.
            if (Vector3.Dot(face, outward) < 0f)
                (b, c) = (c, b);
            i.Add(a);
            i.Add(b);
            i.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshGeometry Build() => new(p.ToArray(), n.ToArray(), uv.ToArray(), i.ToArray());
    }

    /// <summary>The geometry of a mesh: its shape's, or its own triangles with flat normals.</summary>
    public static MeshGeometry For(Mesh mesh) => For(mesh, Segments);

    /// <summary>The geometry of a mesh with <paramref name="segments"/> sides round its lathed shapes (at least 3).</summary>
    public static MeshGeometry For(Mesh mesh, int segments) => mesh.shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Lathe(SphereProfile(0.5f, Math.Max(2, segments / 2)), segments, capBottom: false, capTop: false),
        MeshShape.Cylinder => Lathe([(0.5f, -0.5f, new Vector2(1, 0)), (0.5f, 0.5f, new Vector2(1, 0))], segments, capBottom: true, capTop: true),
        MeshShape.Cone => Lathe([(0.5f, -0.5f, Vector2.Normalize(new Vector2(1, 0.5f))), (0f, 0.5f, Vector2.Normalize(new Vector2(1, 0.5f)))], segments, capBottom: true, capTop: false),
        MeshShape.Capsule => Lathe(CapsuleProfile(segments), segments, capBottom: false, capTop: false),
        MeshShape.Plane => Flat(SpriteShape.Square),
        MeshShape.Ring => Ring(0.4f),
        _ => Custom(mesh),
    };

    private static MeshGeometry Custom(Mesh mesh)
    {
        var b = new Builder();
        Vector3[] v = mesh.vertices!;
        int[] t = mesh.triangles!;
        for (int k = 0; k < t.Length; k += 3)
        {
            Vector3 a = v[t[k]], c = v[t[k + 1]], d = v[t[k + 2]];
            // Wound clockwise from the front, so in this left-handed frame the cross product points out of the front.
            Vector3 cross = Vector3.Cross(c - a, d - a);
            Vector3 normal = cross.LengthSquared() > 0f ? Vector3.Normalize(cross) : Vector3.UnitY;
            b.i.Add(b.Vertex(a, normal, Vector2.Zero));
            b.i.Add(b.Vertex(c, normal, Vector2.Zero));
            b.i.Add(b.Vertex(d, normal, Vector2.Zero));
        }
        return b.Build();
    }

    private static MeshGeometry Box()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 normal in axes)
        {
            Vector3 u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(normal, u);
            Vector3 c = normal * 0.5f;
            int a = b.Vertex(c - u * 0.5f - v * 0.5f, normal, new Vector2(0, 0));
            int d = b.Vertex(c + u * 0.5f - v * 0.5f, normal, new Vector2(1, 0));
            int e = b.Vertex(c + u * 0.5f + v * 0.5f, normal, new Vector2(1, 1));
            int f = b.Vertex(c - u * 0.5f + v * 0.5f, normal, new Vector2(0, 1));
            b.Quad(a, d, e, f);
        }
        return b.Build();
    }

    private static List<(float r, float y, Vector2 normal)> SphereProfile(float radius, int steps)
    {
        var profile = new List<(float, float, Vector2)>();
        for (int k = 0; k <= steps; k++)
        {
            float theta = -MathF.PI / 2f + MathF.PI * k / steps;
            var n = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            profile.Add((radius * n.X, radius * n.Y, n));
        }
        return profile;
    }

    private static List<(float r, float y, Vector2 normal)> CapsuleProfile(int segments)
    {
        const float r = 0.25f;
        var profile = new List<(float, float, Vector2)>();
        int half = Math.Max(1, segments / 4);
        for (int k = 0; k <= half; k++)
        {
            float theta = -MathF.PI / 2f + MathF.PI / 2f * k / half;
            var n = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            profile.Add((r * n.X, -0.25f + r * n.Y, n));
        }
        for (int k = 0; k <= half; k++)
        {
            float theta = MathF.PI / 2f * k / half;
            var n = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
            profile.Add((r * n.X, 0.25f + r * n.Y, n));
        }
        return profile;
    }

    /// <summary>Turns a profile (radius, height, normal in the r-y plane) about the y axis, with optional flat caps.</summary>
    private static MeshGeometry Lathe(List<(float r, float y, Vector2 normal)> profile, int segments, bool capBottom, bool capTop)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        int rings = profile.Count;
        int[,] index = new int[rings, segments + 1];
        for (int k = 0; k < rings; k++)
        {
            (float r, float y, Vector2 pn) = profile[k];
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
                Vector3 normal = Vector3.Normalize(dir * pn.X + Vector3.UnitY * pn.Y);
                index[k, s] = b.Vertex(dir * r + Vector3.UnitY * y, normal, new Vector2((float)s / segments, (float)k / (rings - 1)));
            }
        }
        for (int k = 0; k < rings - 1; k++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = index[k, s], c = index[k, s + 1], d = index[k + 1, s + 1], e = index[k + 1, s];
                // Skip slivers where the profile touches the axis.
                if (profile[k].r > 0f)
                    b.Triangle(a, c, d);
                if (profile[k + 1].r > 0f)
                    b.Triangle(a, d, e);
            }
        }
        if (capBottom)
            Cap(b, profile[0].r, profile[0].y, -Vector3.UnitY, segments);
        if (capTop)
            Cap(b, profile[^1].r, profile[^1].y, Vector3.UnitY, segments);
        return b.Build();
    }

    private static void Cap(Builder b, float r, float y, Vector3 normal, int segments)
    {
        int center = b.Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int previous = -1;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            int v = b.Vertex(new Vector3(MathF.Sin(phi) * r, y, MathF.Cos(phi) * r), normal, new Vector2(0.5f + MathF.Sin(phi) / 2, 0.5f + MathF.Cos(phi) / 2));
            if (previous >= 0)
                b.Triangle(center, previous, v);
            previous = v;
        }
    }

    /// <summary>A flat ring in the x-z plane, outer radius 0.5; u runs 0..1 round it from +z towards +x.</summary>
    public static MeshGeometry Ring(float innerRadius)
    {
        var b = new Builder();
        const int n = 64;
        int prevIn = -1, prevOut = -1;
        for (int s = 0; s <= n; s++)
        {
            float u = (float)s / n;
            float phi = 2f * MathF.PI * u;
            var dir = new Vector3(MathF.Sin(phi), 0f, MathF.Cos(phi));
            int vin = b.Vertex(dir * innerRadius, Vector3.UnitY, new Vector2(u, 0f));
            int vout = b.Vertex(dir * 0.5f, Vector3.UnitY, new Vector2(u, 1f));
            if (prevIn >= 0)
                b.Quad(prevIn, prevOut, vout, vin);
            prevIn = vin;
            prevOut = vout;
        }
        return b.Build();
    }

    /// <summary>A flat sprite shape in the x-z plane, 1 by 1, facing up.</summary>
    public static MeshGeometry Flat(SpriteShape shape)
    {
        switch (shape)
        {
            case SpriteShape.Ring:
                return Ring(0.36f);
            case SpriteShape.Circle:
                return Polygon(48, _ => 0.5f);
            case SpriteShape.Splat:
                // A lumpy blot: the radius wobbles with fixed harmonics so every splat has the same shape.
                return Polygon(48, a => 0.36f + 0.07f * MathF.Sin(3f * a + 0.5f) + 0.05f * MathF.Sin(7f * a + 1.3f) + 0.03f * MathF.Sin(13f * a));
            case SpriteShape.Arrow:
                {
                    var b = new Builder();
                    Vector3 up = Vector3.UnitY;
                    Vector3[] pts = [new(-0.15f, 0, -0.5f), new(0.15f, 0, -0.5f), new(0.15f, 0, 0.05f), new(0.4f, 0, 0.05f), new(0f, 0, 0.5f), new(-0.4f, 0, 0.05f), new(-0.15f, 0, 0.05f)];
                    int[] v = pts.Select(p => b.Vertex(p, up, new Vector2(p.X + 0.5f, p.Z + 0.5f))).ToArray();
                    b.Quad(v[0], v[1], v[2], v[6]);
                    b.Triangle(v[3], v[4], v[5]);
                    return b.Build();
                }
            default:
                {
                    var b = new Builder();
                    int a = b.Vertex(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(0, 1));
                    int c = b.Vertex(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(1, 1));
                    int d = b.Vertex(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(1, 0));
                    int e = b.Vertex(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(0, 0));
                    b.Quad(a, c, d, e);
                    return b.Build();
                }
        }
    }

    private static MeshGeometry Polygon(int n, Func<float, float> radius)
    {
        var b = new Builder();
        int center = b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        int previous = -1;
        for (int s = 0; s <= n; s++)
        {
            float phi = 2f * MathF.PI * s / n;
            float r = radius(phi % (2f * MathF.PI));
            var p = new Vector3(MathF.Sin(phi) * r, 0f, MathF.Cos(phi) * r);
            int v = b.Vertex(p, Vector3.UnitY, new Vector2(0.5f + p.X, 0.5f + p.Z));
            if (previous >= 0)
                b.Triangle(center, previous, v);
            previous = v;
        }
        return b.Build();
    }
}
