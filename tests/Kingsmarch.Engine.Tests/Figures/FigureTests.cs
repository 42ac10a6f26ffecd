/*
 * Compares a model whose parts are held as data in a Figure with the same model built as one scene
 * object per part. The constructor writes both templates from the one Doll text into a temporary
 * content folder and then starts the host on it, and Copy places instances of either. Tests name a
 * part by its path below the Model object, such as "Body/Arm/Sword", turn the path into an index
 * with IndexOf, and read matrices, materials and drawn flags by that index. The component
 * DollParts holds references into the model, which have to resolve to the parts of the copy it
 * sits on.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Figures;

/// <summary>Content fields that point into a model: renderers that take a colour, and a part that can be hidden.</summary>
public sealed class DollParts : Behaviour
{
    /// <summary>
    /// Typed by the interface, so that a figure part, which is no scene component of its own, can
    /// be held here too.
    /// </summary>
    public List<IRenderer> renderers = new();
    /// <summary>
    /// Stays null on a copy of PlainDoll, whose text has this reference cut out.
    /// </summary>
    public FigurePart? helmet;
    public Animator? animator;
    public Transform? firePoint;
}

public sealed class FigureTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    // The same model twice: drawn from figure data, and as one scene object per part.
    private const string Doll = """
        {
          "components": [ { "type": "DollParts", "fields": {
            "renderers": [ { "ref": "Model/Body" }, { "ref": "Model/Body/Arm/Sword" } ],
            "helmet": { "ref": "Model/Head/Helmet" },
            "firePoint": { "ref": "Model/Body/Arm/FirePoint" },
            "animator": { "ref": "Model" } } } ],
          "children": [
            { "name": "Model", "transform": { "scale": 0.75 }, "components": [ FIGURE { "type": "Animator" } ],
              "children": [
                { "name": "Body", "transform": { "position": [0, 0.75, 0], "scale": [1.2, 1.5, 1.2] },
                  "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Meshes/Capsule" } } ],
                  "children": [
                    { "name": "Arm", "transform": { "position": [0.5, 0.2, 0], "rotation": [0, 0, 30] },
                      "children": [
                        { "name": "Sword", "transform": { "position": [0, 0.4, 0] },
                          "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Meshes/Box" } } ] },
                        { "name": "FirePoint", "transform": { "position": [0, 0.9, 0.2], "rotation": [10, 0, 0] },
                          "components": [ { "type": "FigureSocket" }, { "type": "Tint" } ] } ] } ] },
                { "name": "Head", "transform": { "position": [0, 1.7, 0] },
                  "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Meshes/Sphere" } } ],
                  "children": [ { "name": "Helmet", "transform": { "position": [0, 0.3, 0] },
                    "components": [ { "type": "MeshRenderer", "fields": { "mesh": "Meshes/Cone" } } ] } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// Relative to the Model object, with a parent before its children. FirePoint is missing
    /// because it is a socket and so not a part. The rest reach test uses a part's index to pick a
    /// name from this array for its failure message, so the order has to match the figure's.
    /// </summary>
    private static readonly string[] PartPaths = ["Body", "Body/Arm", "Body/Arm/Sword", "Head", "Head/Helmet"];

    public FigureTests()
    {
        // The entry put in for the marker brings its own trailing comma, because the Animator
        // entry follows it. The plain variant puts in nothing, and both texts stay valid JSON.
        folder.Write("content/Units/Doll.json", Doll.Replace("FIGURE", """{ "type": "Figure" },""", StringComparison.Ordinal));
        // Without a figure there are no parts for the helmet field to hold.
        folder.Write("content/Units/PlainDoll.json", Doll.Replace("FIGURE", "", StringComparison.Ordinal)
            .Replace("""  "helmet": { "ref": "Model/Head/Helmet" },""", "", StringComparison.Ordinal));
        // Started after both files are written. The root is the content folder itself, so
        // templates are named from there without an extension, as in "Units/Doll".
        host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));
    }

    public void Dispose()
    {
        // The host goes first, as its content root lies inside the folder.
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// The turn of 40 degrees sets a copy at a slant to the world axes, so a part matrix that left
    /// out the root's rotation would not pass the comparison.
    /// </summary>
    private GameObject Copy(string template, Vector3 at) =>
        host.world.Instantiate(host.world.resources.LoadTemplate(template)!, at, MathEx.Euler(0, 40, 0));

    // A clip that swings the arm and bobs the body, so the comparison covers posed parts, not only rest poses.
    private static AnimatorController Swing() => new(
        "Swing", [], [new("Swing", "Swing", null, [])], [], "Swing",
        new Dictionary<string, AnimationClip>
        {
            ["Swing"] = new("swing", 1f, true, [
                new AnimationTrack("Body/Arm", AnimatedProperty.Rotation, [(0f, new Vector3(0, 0, 30)), (1f, new Vector3(90, 0, -40))]),
                new AnimationTrack("Body", AnimatedProperty.Position, [(0f, new Vector3(0, 0.75f, 0)), (1f, new Vector3(0, 1.1f, 0.2f))]),
            ]),
        });

    [Fact]
    public void A_figure_copy_keeps_no_scene_object_per_part_and_poses_and_draws_each_part_where_its_own_object_would_be()
    {
        GameObject figureCopy = Copy("Units/Doll", new Vector3(3, 0, -2));
        GameObject plainCopy = Copy("Units/PlainDoll", new Vector3(3, 0, -2));
        AnimatorController swing = Swing();
        figureCopy.GetComponent<DollParts>()!.animator!.runtimeController = swing;
        plainCopy.GetComponent<DollParts>()!.animator!.runtimeController = swing;
        // Both copies live in one world and share one controller, so the same 13 frames bring
        // their clips to the same moment and the poses can be compared.
        host.Run(13);

        Figure figure = figureCopy.GetComponentInChildren<Figure>()!;
        // The socket is the one child object left under the figure. Body, Arm, Sword, Head and
        // Helmet exist as parts alone.
        Assert.Equal(["FirePoint"], Enumerable.Range(0, figure.transform.childCount).Select(i => figure.transform.GetChild(i).gameObject.name));
        Assert.Equal(PartPaths.Length, figure.partCount);
        var world = new Matrix4x4[figure.partCount];
        var drawn = new bool[figure.partCount];
        // Fills both arrays by part index, so they need room for partCount entries.
        figure.WriteWorldMatrices(world, drawn);
        foreach (string path in PartPaths)
        {
            int i = figure.IndexOf(path);
            // In the plain copy the same path leads to a real transform, which gives the expected
            // matrix.
            Transform own = plainCopy.transform.Find("Model/" + path)!;
            AssertClose(own.localToWorldMatrix, world[i], path);
            // A part's matrix can be read in two ways, from the bulk write above and from the part
            // itself, and both must agree with the scene object.
            AssertClose(own.localToWorldMatrix, figure.Part(i).localToWorldMatrix, path);
            // A part without a mesh (the arm) is a point that clips move, never drawn.
            Assert.Equal(own.gameObject.GetComponent<MeshRenderer>() is not null, drawn[i]);
        }
        // A socket stays a scene object with its own components and rides on its part as the clip moves it.
        Transform socket = figureCopy.GetComponent<DollParts>()!.firePoint!;
        // The socket hangs directly from the figure, since the arm has no object to be its parent.
        // The arm's pose can therefore reach it only through the figure, which the comparisons of
        // place, direction and scale check.
        Assert.Same(figure.transform, socket.parent);
        Assert.NotNull(socket.gameObject.GetComponent<Tint>());
        Transform point = plainCopy.transform.Find("Model/Body/Arm/FirePoint")!;
        Assert.True(Vector3.Distance(point.position, socket.position) < 1e-4f, $"{point.position} against {socket.position}");
        Assert.True(Vector3.Distance(point.forward, socket.forward) < 1e-4f, $"{point.forward} against {socket.forward}");
        Assert.True(Vector3.Distance(point.lossyScale, socket.lossyScale) < 1e-4f, $"{point.lossyScale} against {socket.lossyScale}");
        Bounds expected = plainCopy.transform.Find("Model/Body")!.gameObject.GetComponent<MeshRenderer>()!.bounds;
        Bounds actual = figure.Find("Body")!.bounds;
        Assert.True(Vector3.Distance(expected.center, actual.center) < 1e-4f && Vector3.Distance(expected.size, actual.size) < 1e-4f);
        // One and not two, because the plain copy has no figure to register.
        Assert.Equal(1, host.world.rendering.figures.count);
    }

    [Fact]
    public void The_rest_reach_holds_every_corner_of_every_drawn_part_in_the_rest_pose()
    {
        // No controller is set and no frame is run, so the parts are still in their rest pose.
        Figure figure = Copy("Units/Doll", new Vector3(3, 0, -2)).GetComponentInChildren<Figure>()!;
        float reach = figure.definition!.restRadius;
        float farthest = 0f;
        for (int i = 0; i < figure.partCount; i++)
        {
            // Parts without a mesh, such as the arm, have no box to enclose.
            if (figure.definition[i].mesh is not { } mesh)
                continue;
            Bounds b = mesh.localBounds;
            Matrix4x4 toFigure = figure.PartToFigure(i);
            for (int corner = 0; corner < 8; corner++)
            {
                // The three bits of corner choose min or max on x, y and z. Corner 5, binary 101,
                // takes max X, min Y and max Z.
                var local = new Vector3((corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                // The length is the distance from the figure's own origin, so the place of the
                // copy in the world does not enter into it.
                float d = Vector3.Transform(local, toFigure).Length();
                Assert.True(d <= reach + 1e-4f, $"{PartPaths[i]} reaches {d}, past {reach}");
                farthest = MathF.Max(farthest, d);
            }
        }
        // Enclosing each box in a sphere may overshoot, but not by half again.
        Assert.InRange(reach, farthest, farthest * 1.5f);
    }

    [Fact]
    public void Fields_of_a_copy_hold_its_own_parts_and_each_copy_keeps_its_own_materials_and_shown_parts()
    {
        GameObject first = Copy("Units/Doll", Vector3.Zero);
        GameObject second = Copy("Units/Doll", new Vector3(5, 0, 0));
        DollParts a = first.GetComponent<DollParts>()!, b = second.GetComponent<DollParts>()!;
        Figure figureA = first.GetComponentInChildren<Figure>()!, figureB = second.GetComponentInChildren<Figure>()!;

        // The references are written once in the template, yet each copy must get its own parts.
        // If B's fields led to A's parts, a change to one unit would show on the other.
        Assert.Same(figureA.Find("Body"), a.renderers[0]);
        Assert.Same(figureA.Find("Body/Arm/Sword"), a.renderers[1]);
        Assert.Same(figureA.Find("Head/Helmet"), a.helmet);
        Assert.Same(figureB.Find("Head/Helmet"), b.helmet);
        // The definition is shared between copies, so state that differs per copy, such as
        // materials and shown parts, must not be stored in it.
        Assert.Same(figureA.definition, figureB.definition);

        var red = new Material("Red", MaterialShader.Lit, new Color(1f, 0f, 0f));
        foreach (IRenderer r in a.renderers)
            r.sharedMaterial = red;
        Assert.Same(red, figureA.GetMaterial(figureA.IndexOf("Body/Arm/Sword")));
        // Null because no material was set on B's part. The red one given to A must not appear
        // here.
        Assert.Null(figureB.GetMaterial(figureB.IndexOf("Body")));
        // An own material is a copy: changing it leaves the shared one alone.
        a.renderers[0].material.SetColor(Material.ColorProperty, new Color(0f, 0f, 1f));
        Assert.Equal(new Color(1f, 0f, 0f), red.color);

        a.helmet!.activeSelf = false;
        // A's helmet is hidden by its own flag, while B's flag is untouched and its helmet is
        // still drawn.
        Assert.Equal((false, true), (Drawn(figureA, "Head/Helmet"), Drawn(figureB, "Head/Helmet")));
        // Hiding a part hides what hangs from it, as switching off an object does.
        b.helmet!.activeSelf = true;
        figureB.SetShown(figureB.IndexOf("Head"), false);
        Assert.Equal((false, false, true), (Drawn(figureB, "Head"), Drawn(figureB, "Head/Helmet"), Drawn(figureB, "Body")));
        // IsShown counts the parents in: the helmet's own flag is on, but its parent Head is
        // hidden.
        Assert.False(figureB.IsShown(figureB.IndexOf("Head/Helmet")));
    }

    /// <summary>
    /// Reads the flag from the same call that delivers the matrices, so it tells what would be
    /// drawn and not just how a flag is set. The matrices are thrown away.
    /// </summary>
    private static bool Drawn(Figure f, string path)
    {
        var world = new Matrix4x4[f.partCount];
        var drawn = new bool[f.partCount];
        f.WriteWorldMatrices(world, drawn);
        return drawn[f.IndexOf(path)];
    }

    /// <summary>
    /// Compares entry by entry, so a failure names the part, row and column that differ.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"{what}: [{r},{c}] {expected[r, c]} against {actual[r, c]}");
        }
    }
}
