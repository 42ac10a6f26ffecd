using System.Diagnostics;
using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;
using EColor = Kingsmarch.Engine.Color;
using EMaterial = Kingsmarch.Engine.Material;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// --bench-render N: in one window, N figures of five boxes drawn through the renderer, then the same boxes
/// through bare raylib immediate-mode calls; prints both median frame times and their ratio.
/// </summary>
internal static class RenderBenchmark
{
    private const int Frames = 300;
    private const int Warmup = 30;

    public static int Run(int figures)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Environment.GetEnvironmentVariable("KM_BENCH_MSAA") == "1")
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "Kingsmarch render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kingsmarch: the window could not be opened for --bench-render");
            return 4;
        }
        Raylib.SetTargetFPS(0);
        string result;
        // GPU resources go before the window closes.
        using (var world = new World(new WorldOptions()))
        using (var fonts = new FontSet(_ => { }))
        using (var renderer = new SceneRenderer(fonts))
            result = Measure(world, renderer, figures);
        Raylib.CloseWindow();
        Console.WriteLine(result);
        return 0;
    }

    private static string Measure(World world, SceneRenderer renderer, int figures)
    {
        var material = new EMaterial("Bench", MaterialShader.Lit, new EColor(0.3f, 0.5f, 0.9f));
        var boxes = new List<(Vector3 center, Vector3 size)>();
        int side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        for (int i = 0; i < figures; i++)
        {
            var root = new GameObject(world, "Figure");
            root.transform.position = new Vector3((i % side - side / 2f) * 1.5f, 0f, -(i / side) * 1.5f);
            for (int p = 0; p < 5; p++)
            {
                var part = new GameObject(world, "Part");
                part.transform.SetParent(root.transform, worldPositionStays: false);
                part.transform.localPosition = new Vector3(p == 3 ? -0.35f : p == 4 ? 0.35f : 0f, 0.3f + p % 3 * 0.45f, 0f);
                part.transform.localScale = new Vector3(0.35f, 0.4f, 0.35f);
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = Kingsmarch.Engine.Mesh.Of(MeshShape.Box);
                r.sharedMaterial = material;
                boxes.Add((part.transform.position, part.transform.localScale));
            }
        }
        var cam = new GameObject(world, "Camera").AddComponent<VirtualCamera>();
        cam.transform.position = new Vector3(0, side * 1.2f, side * 0.9f);
        cam.lookAt = new GameObject(world, "Centre").transform;
        cam.lookAt.position = new Vector3(0, 0, -side * 0.75f);
        cam.fieldOfView = 50f;
        world.Step(1f / 60f);

        double renderer_ms = Measure(() =>
        {
            world.Step(1f / 60f);
            renderer.Draw(world, SceneRenderer.CameraFor(world));
        });
        int calls = renderer.drawCalls;
        Camera3D camera = SceneRenderer.CameraFor(world);
        var color = RaylibConvert.ToRaylib(material.color);
        double immediate_ms = Measure(() =>
        {
            Raylib.BeginMode3D(camera);
            foreach ((Vector3 c, Vector3 s) in boxes)
                Raylib.DrawCube(RaylibConvert.Mirrored(c), s.X, s.Y, s.Z, color);
            Raylib.EndMode3D();
        });
        return FormattableString.Invariant(
            $"Render benchmark: {figures} figures, {boxes.Count} boxes; renderer median {renderer_ms:0.00} ms ({calls} draw calls), bare immediate mode median {immediate_ms:0.00} ms; ratio {renderer_ms / immediate_ms:0.00}");
    }

    private static double Measure(Action draw)
    {
        var times = new List<double>(Frames);
        var watch = new Stopwatch();
        for (int f = 0; f < Frames + Warmup; f++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(150, 200, 235, 255));
            draw();
            Raylib.EndDrawing();
            if (f >= Warmup)
                times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
