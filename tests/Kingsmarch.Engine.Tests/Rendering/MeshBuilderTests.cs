/*
 * Checks the geometry of built-in mesh and sprite shapes for size and winding, and that of a
 * custom mesh for its triangles and normals. Shapes turns the enum values into strings such as
 * "mesh:Cylinder", and Geometry turns each string back into the mesh or flat sprite it names.
 */
using System.Numerics;

namespace Kingsmarch.Engine.Tests.Rendering;

public sealed class MeshBuilderTests
{
    /// <summary>
    /// Reading the enums at run time brings new shapes under test by themselves. Custom is left out
    /// because it names no built-in geometry.
    /// </summary>
    public static TheoryData<string> Shapes()
    {
        var data = new TheoryData<string>();
        foreach (MeshShape s in Enum.GetValues<MeshShape>())
        {
            if (s != MeshShape.Custom)
                data.Add("mesh:" + s);
        }
        foreach (SpriteShape s in Enum.GetValues<SpriteShape>())
            data.Add("sprite:" + s);
        return data;
    }

    private static MeshGeometry Geometry(string shape)
    {
        string[] parts = shape.Split(':');
        return parts[0] == "mesh"
            ? MeshBuilder.For(Mesh.Of(Enum.Parse<MeshShape>(parts[1])))
            : MeshBuilder.Flat(Enum.Parse<SpriteShape>(parts[1]));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_fit_the_unit_cube_and_wind_clockwise_seen_from_outside(string shape)
    {
        MeshGeometry g = Geometry(shape);
        Assert.NotEmpty(g.indices);
        Assert.Equal(0, g.indices.Length % 3);
        Assert.All(g.positions, p => Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f, $"{p} is outside"));
        for (int k = 0; k < g.indices.Length; k += 3)
        {
            int a = g.indices[k], b = g.indices[k + 1], c = g.indices[k + 2];
            // Summing the three corner normals gives the triangle's overall outward direction even
            // where a curved surface has a different normal at each corner. Zero is accepted, so a
            // triangle without area does not fail.
            Vector3 face = Vector3.Cross(g.positions[b] - g.positions[a], g.positions[c] - g.positions[a]);
            // Clockwise seen from the front: in the left-handed world frame the cross product points outwards.
            Assert.True(Vector3.Dot(face, g.normals[a] + g.normals[b] + g.normals[c]) >= 0f, $"triangle {k / 3} of {shape} faces inwards");
        }
    }

    [Fact]
    public void A_custom_mesh_keeps_its_triangles_and_gets_outward_normals()
    {
        // One triangle in the x-z plane, clockwise seen from above.
        Mesh m = Mesh.Create("tri", [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], [0, 1, 2]);
        MeshGeometry g = MeshBuilder.For(m);
        Assert.Equal(3, g.indices.Length);
        // The edges from the first corner are (0, 0, 1) and (1, 0, 0); their cross product is (0,
        // 1, 0), straight up.
        Assert.All(g.normals, n => Assert.Equal(Vector3.UnitY, n));
        // One vertex with indices up to 2 points past the end, and this is refused on creation,
        // before any geometry is built.
        Assert.Throws<ArgumentException>(() => Mesh.Create("bad", [Vector3.Zero], [0, 1, 2]));
    }
}
