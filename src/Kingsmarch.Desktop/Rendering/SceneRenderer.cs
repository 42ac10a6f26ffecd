using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;
using EMaterial = Kingsmarch.Engine.Material;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// Draws what a world's scene holds: mesh renderers and the parts of figures batched by mesh and material and drawn instanced,
/// rings with their arc, blob shadows in one batch, ground sprites, then 3D text on top. Figures and shadows
/// wholly outside the view are left out (a crowd is where that pays; scenery is mostly in view, and testing it
/// cost the render benchmark's 5,000 boxes half a millisecond).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class Batch
    {
        public RMesh mesh;
        public EMaterial material = null!;
        public Matrix4x4[] transforms = new Matrix4x4[16];
        public int count;

        public void Add(Matrix4x4 m)
        {
            if (count == transforms.Length)
                Array.Resize(ref transforms, transforms.Length * 2);
            transforms[count++] = m;
        }

        /// <summary>Adds an engine world matrix, converted for raylib straight into the batch.</summary>
        public void AddWorld(in Matrix4x4 localToWorld)
        {
            if (count == transforms.Length)
                Array.Resize(ref transforms, transforms.Length * 2);
            RaylibConvert.WriteRaylib(in localToWorld, ref transforms[count++]);
        }
    }

    private readonly EMaterial defaultMaterial = new("Default", MaterialShader.Lit, new Kingsmarch.Engine.Color(0.8f, 0.8f, 0.8f));

    /// <summary>A shader with its material and the locations of its own uniforms.</summary>
    private sealed class Program
    {
        public Shader shader;
        public RMaterial material;
        public int locLightDir, locLightColor, locAmbient, locUnlit, locArc;

        public Program(string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
            locUnlit = Raylib.GetShaderLocation(shader, "unlit");
            locArc = Raylib.GetShaderLocation(shader, "arc");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }
    }

    private readonly Program plain;
    private readonly Program ringProgram;
    private readonly GpuMeshes gpu = new();
    private readonly FontSet fonts;
    private readonly Dictionary<(int mesh, int material), Batch> batches = new();
    private readonly List<Batch> used = new();
    private readonly Batch shadowBatch = new();
    private readonly List<MeshRenderer> rings = new();
    private SpriteRenderer[] sprites = new SpriteRenderer[64];
    private readonly Matrix4x4[] one = new Matrix4x4[1];
    private Matrix4x4[] partMatrices = new Matrix4x4[32];
    private bool[] partDrawn = new bool[32];
    private static readonly Comparer<SpriteRenderer> BySortingOrder = Comparer<SpriteRenderer>.Create(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));

    // Raylib's own near plane (1 cm) leaves too little depth precision for flat things laid a centimetre apart
    // (the road on the ground, a zone's ring on the road) to stay apart at 100 m; nothing the game shows comes
    // within half a metre of a camera, and the reward meter's view reaches a few hundred metres.
    private const double NearPlane = 0.5, FarPlane = 2000;

    // Sprites are ground decals: lifted clear of the road (1 cm over the ground) so a zone's ring never shares its plane.
    private const float SpriteLift = 0.025f;

    public SceneRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        Rlgl.SetClipPlanes(NearPlane, FarPlane);
        plain = new Program(Shaders.Fragment);
        ringProgram = new Program(Shaders.RingFragment);
    }

    /// <summary>Draw calls the last frame issued.</summary>
    public int drawCalls { get; private set; }

    /// <summary>The raylib camera for the world's current view.</summary>
    public static Camera3D CameraFor(World world, Vector3 shake = default)
    {
        CameraBrain brain = world.cameras;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, brain.rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, brain.rotation);
        Vector3 at = brain.position + shake;
        return new Camera3D(
            RaylibConvert.Mirrored(at),
            RaylibConvert.Mirrored(at + forward),
            RaylibConvert.Mirrored(up),
            brain.fieldOfView,
            CameraProjection.Perspective);
    }

    /// <summary>Seconds the last <see cref="Draw"/> spent gathering the scene into batches (our own work).</summary>
    public double gatherSeconds { get; private set; }

    /// <summary>Seconds the last <see cref="Draw"/> spent in the draw calls (the GL driver's share; on a software rasteriser its vertex work).</summary>
    public double submitSeconds { get; private set; }

    public void Draw(World world, Camera3D camera)
    {
        drawCalls = 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        CameraBrain brain = world.cameras;
        view = new ViewFrustum(brain.position, brain.rotation, brain.fieldOfView,
            world.screen.height > 0 ? world.screen.width / (float)world.screen.height : 1f, (float)NearPlane, (float)FarPlane);
        Gather(world.rendering);
        long gathered = System.Diagnostics.Stopwatch.GetTimestamp();
        gatherSeconds = (gathered - started) / (double)System.Diagnostics.Stopwatch.Frequency;

        Raylib.BeginMode3D(camera);
        SetLight(plain, world.rendering.light);
        SetLight(ringProgram, world.rendering.light);
        // Mirroring turns every triangle over, so the faces to drop are those OpenGL calls front faces.
        Rlgl.SetCullFace(0);

        for (int pass = 0; pass < 2; pass++)
        {
            bool transparent = pass == 1;
            if (transparent)
                Rlgl.DisableDepthMask();
            foreach (Batch b in used)
            {
                if (b.count > 0 && (b.material.color.a < 0.999f) == transparent)
                    DrawInstanced(plain, b.mesh, b.material.color, b.transforms, b.count, b.material.shader == MaterialShader.Unlit, 1000f);
            }
            if (transparent)
                Rlgl.EnableDepthMask();
        }

        foreach (MeshRenderer ring in rings)
        {
            EMaterial m = ring.sharedMaterial!;
            one[0] = RaylibConvert.ToRaylib(ring.transform.localToWorldMatrix);
            DrawInstanced(ringProgram, gpu.For(ring.mesh), m.color, one, 1, unlit: true, m.GetFloat(EMaterial.ArcProperty));
        }

        Rlgl.DisableDepthMask();
        if (shadowBatch.count > 0)
            DrawInstanced(plain, gpu.ShadowDisc, new Kingsmarch.Engine.Color(0f, 0f, 0f, shadowOpacity), shadowBatch.transforms, shadowBatch.count, unlit: true, 1000f);
        DrawSprites(world.rendering.sprites);
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        DrawTexts(world, camera);
        submitSeconds = (System.Diagnostics.Stopwatch.GetTimestamp() - gathered) / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    private void Gather(RenderRegistry registry)
    {
        foreach (Batch b in used)
            b.count = 0;
        rings.Clear();
        SlotList<MeshRenderer> meshes = registry.meshes;
        for (int i = 0; i < meshes.count; i++)
        {
            MeshRenderer r = meshes[i];
            EMaterial m = r.sharedMaterial ?? defaultMaterial;
            if (m.shader == MaterialShader.Ring)
            {
                rings.Add(r);
                continue;
            }
            BatchFor(r.mesh, m).AddWorld(r.transform.localToWorldMatrix);
        }
        SlotList<Figure> figures = registry.figures;
        for (int i = 0; i < figures.count; i++)
            GatherFigure(figures[i]);
        shadowBatch.count = 0;
        shadowOpacity = 0f;
        SlotList<BlobShadow> shadows = registry.shadows;
        for (int i = 0; i < shadows.count; i++)
        {
            BlobShadow s = shadows[i];
            // One batch, one opacity: the darkest asked for.
            shadowOpacity = MathF.Max(shadowOpacity, s.opacity);
            Vector3 p = s.transform.position;
            if (!view.MaySee(p, s.radius))
                continue;
            float d = s.radius * 2f;
            Matrix4x4 m = Matrix4x4.CreateScale(d, 1f, d) * Matrix4x4.CreateTranslation(p.X, s.groundHeight + 0.02f, p.Z);
            shadowBatch.Add(RaylibConvert.ToRaylib(m));
        }
    }

    private float shadowOpacity;

    // The view of the frame being drawn: what lies wholly outside it is not handed to the rasteriser.
    private ViewFrustum view;

    // Parts in a row often share a batch (a crowd of one kind), so the last one is tried before the table.
    private Batch? lastBatch;
    private int lastMeshId = -1, lastMaterialId = -1;

    private Batch BatchFor(Kingsmarch.Engine.Mesh mesh, EMaterial material)
    {
        if (lastBatch is not null && mesh.id == lastMeshId && material.id == lastMaterialId)
            return lastBatch;
        if (!batches.TryGetValue((mesh.id, material.id), out Batch? b))
        {
            b = new Batch { mesh = gpu.For(mesh), material = material };
            batches[(mesh.id, material.id)] = b;
            used.Add(b);
        }
        lastBatch = b;
        lastMeshId = mesh.id;
        lastMaterialId = material.id;
        return b;
    }

    // Clips swing parts past their rest pose (an arm raised, a weapon thrown forward): a figure is looked for
    // within twice its rest reach and a metre more.
    private const float PoseReach = 2f, PoseSlack = 1f;

    // Each part of a figure joins the batch of its mesh and material, like a renderer of its own.
    private void GatherFigure(Figure figure)
    {
        FigureDefinition? d = figure.definition;
        if (d is null)
            return;
        Matrix4x4 root = figure.transform.localToWorldMatrix;
        float scale = MathF.Sqrt(MathF.Max(root.M11 * root.M11 + root.M12 * root.M12 + root.M13 * root.M13,
            MathF.Max(root.M21 * root.M21 + root.M22 * root.M22 + root.M23 * root.M23, root.M31 * root.M31 + root.M32 * root.M32 + root.M33 * root.M33)));
        if (!view.MaySee(root.Translation, d.restRadius * scale * PoseReach + PoseSlack))
            return;
        int n = d.partCount;
        if (partMatrices.Length < n)
        {
            partMatrices = new Matrix4x4[n];
            partDrawn = new bool[n];
        }
        figure.WriteWorldMatrices(partMatrices.AsSpan(0, n), partDrawn.AsSpan(0, n));
        for (int p = 0; p < n; p++)
        {
            if (!partDrawn[p])
                continue;
            EMaterial m = figure.GetMaterial(p) ?? defaultMaterial;
            BatchFor(d[p].mesh!, m).AddWorld(in partMatrices[p]);
        }
    }

    private static void SetLight(Program p, DirectionalLight? light)
    {
        Vector3 dir = light is null ? Vector3.Normalize(new Vector3(0.35f, -1f, -0.45f)) : light.transform.forward;
        dir = RaylibConvert.Mirrored(Vector3.Normalize(dir));
        Kingsmarch.Engine.Color c = light?.tint ?? new Kingsmarch.Engine.Color(1f, 0.97f, 0.9f);
        float k = light?.intensity ?? 1f;
        Kingsmarch.Engine.Color a = light?.ambient ?? new Kingsmarch.Engine.Color(0.45f, 0.47f, 0.55f);
        var lightColor = new Vector3(c.r * k, c.g * k, c.b * k);
        var ambient = new Vector3(a.r, a.g, a.b);
        Raylib.SetShaderValue(p.shader, p.locLightDir, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.shader, p.locLightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.shader, p.locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    private void DrawInstanced(Program p, RMesh mesh, Kingsmarch.Engine.Color color, Matrix4x4[] transforms, int count, bool unlit, float arc)
    {
        p.material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(color);
        Raylib.SetShaderValue(p.shader, p.locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        if (p.locArc >= 0)
            Raylib.SetShaderValue(p.shader, p.locArc, arc, ShaderUniformDataType.Float);
        Raylib.DrawMeshInstanced(mesh, p.material, transforms, count);
        drawCalls++;
    }

    private void DrawSprites(SlotList<SpriteRenderer> list)
    {
        if (list.count == 0)
            return;
        if (sprites.Length < list.count)
            Array.Resize(ref sprites, Math.Max(list.count, sprites.Length * 2));
        for (int i = 0; i < list.count; i++)
            sprites[i] = list[i];
        Array.Sort(sprites, 0, list.count, BySortingOrder);
        for (int i = 0; i < list.count; i++)
        {
            SpriteRenderer s = sprites[i];
            Matrix4x4 m = Matrix4x4.CreateScale(s.size.X, 1f, s.size.Y) * Matrix4x4.CreateTranslation(0f, SpriteLift, 0f) * s.transform.localToWorldMatrix;
            one[0] = RaylibConvert.ToRaylib(m);
            DrawInstanced(plain, gpu.For(s.sprite.shape), s.tint, one, 1, unlit: true, 1000f);
            sprites[i] = null!;
        }
    }

    private void DrawTexts(World world, Camera3D camera)
    {
        SlotList<TextMesh3D> texts = world.rendering.texts;
        float screenH = world.screen.height;
        float tanHalf = MathF.Tan(world.cameras.fieldOfView * MathEx.Deg2Rad / 2f);
        Vector3 camPos = world.cameras.position;
        Vector3 camForward = Vector3.Transform(Vector3.UnitZ, world.cameras.rotation);
        for (int i = 0; i < texts.count; i++)
        {
            TextMesh3D t = texts[i];
            Vector3 p = t.transform.position;
            float depth = Vector3.Dot(p - camPos, camForward);
            if (depth <= 0.1f)
                continue;
            Vector2 at = Raylib.GetWorldToScreen(RaylibConvert.Mirrored(p), camera);
            float pixelsPerUnit = screenH / (2f * depth * tanHalf);
            float scale = t.DrawnScale(pixelsPerUnit);
            var box = new ScreenRect(at.X, at.Y, 0f, 0f);
            RichTextDrawer.Draw(fonts, t.lines, box, TextAlignment.Center, scale, outline: true);
        }
    }

    public void Dispose()
    {
        gpu.Dispose();
        Raylib.UnloadShader(plain.shader);
        Raylib.UnloadShader(ringProgram.shader);
    }
}
