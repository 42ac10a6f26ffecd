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
/// cost the render benchmark's 5,000 boxes half a millisecond). A figure drawn small takes its rounded parts
/// with fewer sides and leaves out the parts under a pixel; rings of one mesh and arc, and sprites of one shape
/// and order, go in one call each, their colours carried per instance.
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
        public int locLightDir, locLightColor, locAmbient, locUnlit, locArc, locInstanceTint;

        public Program(string fragment)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
            locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
            locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
            locUnlit = Raylib.GetShaderLocation(shader, "unlit");
            locArc = Raylib.GetShaderLocation(shader, "arc");
            locInstanceTint = Raylib.GetShaderLocation(shader, "instanceTint");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
        }
    }

    private readonly Program plain;
    private readonly Program ringProgram;
    private readonly GpuMeshes gpu = new();
    private readonly FontSet fonts;
    private readonly Dictionary<(int mesh, int material, bool far), Batch> batches = new();
    private readonly List<Batch> used = new();
    private readonly Batch shadowBatch = new();
    private readonly List<MeshRenderer> rings = new();
    private SpriteRenderer[] sprites = new SpriteRenderer[64];
    // The instances of one call of rings or sprites, each with its colour in its matrix's bottom row.
    private readonly Batch tinted = new();
    private Matrix4x4[] partMatrices = new Matrix4x4[32];
    private bool[] partDrawn = new bool[32];
    // Equal orders draw in no set order, so sprites of one order are grouped by shape: one call for each.
    private static readonly Comparer<SpriteRenderer> ByOrderThenShape = Comparer<SpriteRenderer>.Create(static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : ((int)a.sprite.shape).CompareTo((int)b.sprite.shape));
    private static readonly Comparer<MeshRenderer> ByMeshThenArc = Comparer<MeshRenderer>.Create(static (a, b) =>
        a.mesh.id != b.mesh.id ? a.mesh.id.CompareTo(b.mesh.id) : a.sharedMaterial!.GetFloat(EMaterial.ArcProperty).CompareTo(b.sharedMaterial!.GetFloat(EMaterial.ArcProperty)));

    /// <summary>
    /// A figure whose reach is drawn fewer pixels tall than this is far: its rounded parts take fewer sides. At the
    /// play camera the army round the king stays near; a crowd across the field is far. At 80 px a head is some
    /// 15 px across, and its six sides do not show (5,000 a side: the crowd's draw calls about halved, where 40 px
    /// saved about a third).
    /// </summary>
    public const float FarPixels = 80f;

    /// <summary>A far figure's part whose size on screen is under this many pixels is left out.</summary>
    public const float SmallestPartPixels = 1f;

    /// <summary>The sky every frame is cleared to before the scene is drawn.</summary>
    public static readonly Raylib_cs.Color Sky = new(150, 200, 235, 255);

    /// <summary>False draws every figure as near (the picture test's reference).</summary>
    public bool levelOfDetail { get; set; } = true;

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

    /// <summary>Figures the last frame drew far (fewer sides, small parts left out), and near.</summary>
    public int farFigures { get; private set; }

    public int nearFigures { get; private set; }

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
        farFigures = nearFigures = 0;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        CameraBrain brain = world.cameras;
        view = new ViewFrustum(brain.position, brain.rotation, brain.fieldOfView,
            world.screen.height > 0 ? world.screen.width / (float)world.screen.height : 1f, (float)NearPlane, (float)FarPlane);
        cameraPosition = brain.position;
        cameraForward = Vector3.Transform(Vector3.UnitZ, brain.rotation);
        // Pixels per world unit at a depth of one unit: the screen's height over the view's height there.
        pixelsAtUnitDepth = world.screen.height / (2f * MathF.Tan(brain.fieldOfView * MathEx.Deg2Rad / 2f));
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

        DrawRings();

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
            BatchFor(r.mesh, m, far: false).AddWorld(r.transform.localToWorldMatrix);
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
    private bool lastFar;

    private Vector3 cameraPosition, cameraForward;
    private float pixelsAtUnitDepth;

    private Batch BatchFor(Kingsmarch.Engine.Mesh mesh, EMaterial material, bool far)
    {
        if (lastBatch is not null && mesh.id == lastMeshId && material.id == lastMaterialId && far == lastFar)
            return lastBatch;
        if (!batches.TryGetValue((mesh.id, material.id, far), out Batch? b))
        {
            b = new Batch { mesh = far ? gpu.ForFar(mesh) : gpu.For(mesh), material = material };
            batches[(mesh.id, material.id, far)] = b;
            used.Add(b);
        }
        lastBatch = b;
        lastMeshId = mesh.id;
        lastMaterialId = material.id;
        lastFar = far;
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
        float reach = d.restRadius * scale * PoseReach + PoseSlack;
        if (!view.MaySee(root.Translation, reach))
            return;
        // Pixels per world unit where the figure stands; a figure behind the camera's plane is left to the frustum.
        float depth = Vector3.Dot(root.Translation - cameraPosition, cameraForward);
        float pixelsPerUnit = depth > 0.5f ? pixelsAtUnitDepth / depth : float.MaxValue;
        bool far = levelOfDetail && d.restRadius * scale * 2f * pixelsPerUnit < FarPixels;
        if (far)
            farFigures++;
        else
            nearFigures++;
        int n = d.partCount;
        if (partMatrices.Length < n)
        {
            partMatrices = new Matrix4x4[n];
            partDrawn = new bool[n];
        }
        figure.WriteWorldMatrices(partMatrices.AsSpan(0, n), partDrawn.AsSpan(0, n));
        for (int p = 0; p < n; p++)
        {
            if (!partDrawn[p] || (far && LargestAxis(in partMatrices[p]) * pixelsPerUnit < SmallestPartPixels))
                continue;
            EMaterial m = figure.GetMaterial(p) ?? defaultMaterial;
            BatchFor(d[p].mesh!, m, far).AddWorld(in partMatrices[p]);
        }
    }

    // The longest of a unit mesh's three axes once placed by the matrix.
    private static float LargestAxis(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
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

    private void DrawInstanced(Program p, RMesh mesh, Kingsmarch.Engine.Color color, Matrix4x4[] transforms, int count, bool unlit, float arc, bool instanceTint = false)
    {
        // White under per-instance colours: raylib multiplies the material's colour in.
        p.material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.ToRaylib(instanceTint ? Kingsmarch.Engine.Color.white : color);
        Raylib.SetShaderValue(p.shader, p.locUnlit, unlit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.shader, p.locInstanceTint, instanceTint ? 1f : 0f, ShaderUniformDataType.Float);
        if (p.locArc >= 0)
            Raylib.SetShaderValue(p.shader, p.locArc, arc, ShaderUniformDataType.Float);
        Raylib.DrawMeshInstanced(mesh, p.material, transforms, count);
        drawCalls++;
    }

    // An engine matrix for raylib, with a colour in the bottom row the shader reads and clears.
    private void AddTinted(in Matrix4x4 localToWorld, Kingsmarch.Engine.Color c)
    {
        tinted.AddWorld(in localToWorld);
        ref Matrix4x4 m = ref tinted.transforms[tinted.count - 1];
        m.M41 = c.r;
        m.M42 = c.g;
        m.M43 = c.b;
        m.M44 = c.a;
    }

    // Rings of one mesh and one arc share a call.
    private void DrawRings()
    {
        if (rings.Count == 0)
            return;
        rings.Sort(ByMeshThenArc);
        tinted.count = 0;
        for (int i = 0; i < rings.Count; i++)
        {
            MeshRenderer ring = rings[i];
            EMaterial m = ring.sharedMaterial!;
            AddTinted(ring.transform.localToWorldMatrix, m.color);
            float arc = m.GetFloat(EMaterial.ArcProperty);
            if (i + 1 < rings.Count && rings[i + 1].mesh.id == ring.mesh.id && rings[i + 1].sharedMaterial!.GetFloat(EMaterial.ArcProperty) == arc)
                continue;
            DrawInstanced(ringProgram, gpu.For(ring.mesh), m.color, tinted.transforms, tinted.count, unlit: true, arc, instanceTint: true);
            tinted.count = 0;
        }
    }

    private void DrawSprites(SlotList<SpriteRenderer> list)
    {
        if (list.count == 0)
            return;
        if (sprites.Length < list.count)
            Array.Resize(ref sprites, Math.Max(list.count, sprites.Length * 2));
        int n = 0;
        for (int i = 0; i < list.count; i++)
        {
            SpriteRenderer s = list[i];
            // A sprite wholly outside the view (a splat far behind the camera) is left out.
            if (view.MaySee(s.transform.position, SpriteReach(s)))
                sprites[n++] = s;
        }
        Array.Sort(sprites, 0, n, ByOrderThenShape);
        tinted.count = 0;
        for (int i = 0; i < n; i++)
        {
            SpriteRenderer s = sprites[i];
            Matrix4x4 m = Matrix4x4.CreateScale(s.size.X, 1f, s.size.Y) * Matrix4x4.CreateTranslation(0f, SpriteLift, 0f) * s.transform.localToWorldMatrix;
            AddTinted(in m, s.tint);
            sprites[i] = null!;
            if (i + 1 < n && sprites[i + 1].sortingOrder == s.sortingOrder && sprites[i + 1].sprite.shape == s.sprite.shape)
                continue;
            DrawInstanced(plain, gpu.For(s.sprite.shape), Kingsmarch.Engine.Color.white, tinted.transforms, tinted.count, unlit: true, 1000f, instanceTint: true);
            tinted.count = 0;
        }
    }

    // How far from its object's origin a sprite may reach: half its diagonal, scaled by its object.
    private static float SpriteReach(SpriteRenderer s)
    {
        Matrix4x4 w = s.transform.localToWorldMatrix;
        return 0.5f * s.size.Length() * LargestAxis(in w) + SpriteLift;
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
