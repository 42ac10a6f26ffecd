/*
 * Turns engine geometry from MeshBuilder into raylib meshes, each made on first request and then
 * reused. The lookups share Upload, which fills raylib's buffers and sends them to the GPU. Every
 * uploaded mesh sits in exactly one cache, so Dispose unloads each once; callers must not unload
 * what they are given. Requests and Dispose need raylib's window open.
 */
using System.Numerics;
using Kingsmarch.Engine;
using RMesh = Raylib_cs.Mesh;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>Uploads engine meshes and sprite shapes to the GPU once and keeps them.</summary>
internal sealed class GpuMeshes : IDisposable
{
    /// <summary>
    /// Keyed by id alone: geometry changed under the same id after the first upload is not picked
    /// up.
    /// </summary>
    private readonly Dictionary<int, RMesh> meshes = new();
    private readonly Dictionary<int, RMesh> farMeshes = new();
    private readonly Dictionary<SpriteShape, RMesh> sprites = new();
    private RMesh? shadowDisc;

    public RMesh For(Kingsmarch.Engine.Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh.id, out RMesh m))
            meshes[mesh.id] = m = Upload(MeshBuilder.For(mesh));
        return m;
    }

    /// <summary>The mesh with fewer sides round its lathed shapes, for figures drawn small (boxes and own triangles as near).</summary>
    public RMesh ForFar(Kingsmarch.Engine.Mesh mesh)
    {
        // These shapes share the near copy and are not stored in farMeshes, otherwise Dispose
        // would unload them twice.
        if (mesh.shape is MeshShape.Box or MeshShape.Plane or MeshShape.Ring or MeshShape.Custom)
            return For(mesh);
        if (!farMeshes.TryGetValue(mesh.id, out RMesh m))
            farMeshes[mesh.id] = m = Upload(MeshBuilder.For(mesh, MeshBuilder.FarSegments));
        return m;
    }

    public RMesh For(SpriteShape shape)
    {
        // An image is drawn on the square's mesh, so both share one upload.
        if (shape == SpriteShape.Image)
            shape = SpriteShape.Square;
        if (!sprites.TryGetValue(shape, out RMesh m))
            sprites[shape] = m = Upload(MeshBuilder.Flat(shape));
        return m;
    }

    public RMesh ShadowDisc => shadowDisc ??= Upload(MeshBuilder.Flat(SpriteShape.Circle));

    private static unsafe RMesh Upload(MeshGeometry g)
    {
        // Indices are narrowed to 16 bits below; past this limit the cast would wrap and join the
        // wrong vertices.
        if (g.positions.Length > ushort.MaxValue)
            throw new InvalidOperationException($"A mesh of {g.positions.Length} vertices is too large to draw (at most {ushort.MaxValue}).");
        // The second argument counts triangles: 36 indices make 12.
        var m = new RMesh(g.positions.Length, g.indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        // The spans view the buffers allocated just above, so the allocations must come first.
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Vector3> n = m.NormalsAs<Vector3>();
        Span<Vector2> t = m.TexCoordsAs<Vector2>();
        Span<ushort> idx = m.IndicesAs<ushort>();
        g.positions.CopyTo(v);
        g.normals.CopyTo(n);
        g.uvs.CopyTo(t);
        for (int i = 0; i < g.indices.Length; i++)
            idx[i] = (ushort)g.indices[i];
        // Passed by ref because raylib writes the GPU buffer ids into the struct; the copy
        // returned and cached must carry them. False marks the data as static.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (RMesh m in meshes.Values)
            Raylib_cs.Raylib.UnloadMesh(m);
        foreach (RMesh m in farMeshes.Values)
            Raylib_cs.Raylib.UnloadMesh(m);
        foreach (RMesh m in sprites.Values)
            Raylib_cs.Raylib.UnloadMesh(m);
        if (shadowDisc is RMesh s)
            Raylib_cs.Raylib.UnloadMesh(s);
        meshes.Clear();
        farMeshes.Clear();
        sprites.Clear();
    }
}
