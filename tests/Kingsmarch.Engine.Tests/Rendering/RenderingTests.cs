/*
 * Tests the data side of rendering without drawing: the list of enabled renderers, materials
 * loaded from content files, and world bounds. The constructor writes a small content folder first
 * and then creates the host on it, so templates and materials load through the real resource path.
 * Each test gets a fresh folder and world.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Rendering;

public sealed class RenderingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public RenderingTests()
    {
        folder.Write("content/Materials/Ring.json", """{ "shader": "Ring", "color": "#FFFFFF", "floats": { "_Arc2": 270 } }""");
        // Names a shader that is not accepted. Writing it here does no harm to the other tests, as
        // the error comes when the material is loaded.
        folder.Write("content/Materials/Bad.json", """{ "shader": "Shiny" }""");
        folder.Write("content/Units/Figure.json", """
            { "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Meshes/Cylinder", "sharedMaterial": "Materials/Ring" } } ] }
            """);
        host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));
    }

    public void Dispose()
    {
        // The host goes first because its content root lies inside the folder.
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Renderers_join_the_draw_lists_while_enabled_and_leave_when_switched_off()
    {
        var a = new GameObject(host.world, "A").AddComponent<MeshRenderer>();
        var b = new GameObject(host.world, "B").AddComponent<MeshRenderer>();
        var c = new GameObject(host.world, "C").AddComponent<MeshRenderer>();
        SlotList<MeshRenderer> list = host.world.rendering.meshes;
        Assert.Equal(3, list.count);

        a.gameObject.SetActive(false);
        b.enabled = false;
        Assert.Equal(1, list.count);
        // With the first two gone, the third renderer is at index 0, so the list closes its gaps
        // and stays dense from 0 to count - 1.
        Assert.Same(c, list[0]);
        a.gameObject.SetActive(true);
        Assert.Equal(2, list.count);
    }

    /// <summary>
    /// Both instances begin with the very same material object. Reading material gives the first
    /// renderer a copy of its own, and from then on its sharedMaterial returns that copy, which is
    /// why it reads 90 while the second still reads 270 and white.
    /// </summary>
    [Fact]
    public void Material_properties_are_named_and_a_renderer_copy_leaves_the_shared_one_alone()
    {
        GameObject template = host.world.resources.LoadTemplate("Units/Figure")!;
        MeshRenderer first = host.world.Instantiate(template).GetComponent<MeshRenderer>()!;
        MeshRenderer second = host.world.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(first.sharedMaterial, second.sharedMaterial);
        Assert.Equal(270f, first.sharedMaterial!.GetFloat(Material.ArcProperty));
        Assert.Same(Mesh.Of(MeshShape.Cylinder), first.mesh);

        first.material.SetFloat("_Arc2", 90f);
        first.material.SetColor("_Color", Color.red);

        Assert.Equal(90f, first.sharedMaterial.GetFloat("_Arc2"));
        Assert.Equal(Color.red, first.material.color);
        Assert.Equal(270f, second.sharedMaterial!.GetFloat("_Arc2"));
        Assert.Equal(Color.white, second.sharedMaterial.color);
    }

    [Fact]
    public void A_bad_material_file_is_a_content_error_naming_it()
    {
        var e = Assert.Throws<ContentException>(() => host.world.resources.LoadAsset<Material>("Materials/Bad"));
        // The error gives the file from the content folder down, with its extension, although the
        // asset was asked for without either, plus the JSON path of the bad value.
        Assert.Equal(("content/Materials/Bad.json", "$.shader"), (e.file, e.jsonPath));
    }

    [Fact]
    public void World_bounds_follow_the_object_placement()
    {
        var go = new GameObject(host.world, "Box");
        go.transform.position = new Vector3(3, 1, -2);
        go.transform.localScale = new Vector3(2, 4, 1);
        // A quarter turn about Y swaps the x and z extents, so the scale (2, 4, 1) becomes a box
        // of (1, 4, 2). The size is compared with a small tolerance because the rotation is
        // computed in floats.
        go.transform.localEulerAngles = new Vector3(0, 90, 0);
        Bounds b = go.AddComponent<MeshRenderer>().bounds;

        Assert.Equal(new Vector3(3, 1, -2), b.center);
        Assert.True(Vector3.Distance(new Vector3(1, 4, 2), b.size) < 1e-4f);
    }
}
