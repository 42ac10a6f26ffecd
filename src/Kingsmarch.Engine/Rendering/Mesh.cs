using System.Collections.Frozen;
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The built-in mesh shapes; each fits the cube from -0.5 to 0.5 (the plane and ring lie flat at y = 0).</summary>
public enum MeshShape { Box, Sphere, Cylinder, Cone, Capsule, Plane, Ring, Custom }

/// <summary>A mesh: a built-in shape ("Meshes/Box" ...) or triangles made in code or content.</summary>
public sealed class Mesh : IAsset
{
    private static int nextId;
    private static readonly FrozenDictionary<string, Mesh> builtIns = Enum.GetValues<MeshShape>()
        .Where(s => s != MeshShape.Custom)
        .ToFrozenDictionary(s => $"Meshes/{s}", s => new Mesh($"Meshes/{s}", s, null, null));

    private Mesh(string resourcePath, MeshShape shape, Vector3[]? vertices, int[]? triangles)
    {
        id = Interlocked.Increment(ref nextId);
        this.resourcePath = resourcePath;
        this.shape = shape;
        this.vertices = vertices;
        this.triangles = triangles;
        localBounds = vertices is null ? ShapeBounds(shape) : Bounds.Enclosing(vertices);
    }

    /// <summary>A number unique to this mesh, for batching.</summary>
    public int id { get; }

    public string resourcePath { get; }

    public MeshShape shape { get; }

    /// <summary>Vertex positions of a custom mesh (null for built-in shapes).</summary>
    public Vector3[]? vertices { get; }

    /// <summary>Triangle corner indices of a custom mesh, three per triangle, clockwise seen from the front.</summary>
    public int[]? triangles { get; }

    /// <summary>The mesh's box in its own space.</summary>
    public Bounds localBounds { get; }

    public static Mesh Of(MeshShape shape) => builtIns[$"Meshes/{shape}"];

    /// <summary>A mesh made in code.</summary>
    public static Mesh Create(string name, Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException("Triangles need three indices each.", nameof(triangles));
        foreach (int i in triangles)
        {
            if (i < 0 || i >= vertices.Length)
                throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        }
        return new Mesh(name, MeshShape.Custom, vertices, triangles);
    }

    private static Bounds ShapeBounds(MeshShape shape) => shape switch
    {
        MeshShape.Plane or MeshShape.Ring => new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };

    internal static Mesh? Load(ContentLibrary library, string path) =>
        builtIns.TryGetValue(path, out Mesh? builtIn) ? builtIn : MeshFile.Read(library, path);
}
