/*
 * Builds a grid of box figures, draws it repeatedly in a real window and prints one line of frame
 * timings. Run picks anti-aliasing, opens the window and owns the world, fonts and renderer while
 * Measure works; it returns 0 after printing, or 4 when no window opens. Measure sets up the scene
 * and camera, then reads the timings SceneRenderer leaves behind after each Draw. Median and P95
 * boil the collected samples down once the loop is over.
 */
using System.Diagnostics;
using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;
using EColor = Kingsmarch.Engine.Color;
using EMaterial = Kingsmarch.Engine.Material;

namespace Kingsmarch.Desktop.Rendering;

/// <summary>
/// --bench-render N: N figures of five boxes in one window (its size from --window, anti-aliasing as the game
/// would pick it unless KM_BENCH_MSAA says 1 or 0). Prints, median and 95th percentile, the renderer's own
/// gathering, its draw calls (on a software rasteriser, its vertex work), the whole frame (with the clear, the
/// wait for the rasteriser and the swap), and its own CPU: gathering and the calls together, since a software
/// rasteriser does the calls' work on the same thread.
/// </summary>
internal static class RenderBenchmark
{
    private const int Frames = 300;
    private const int Warmup = 30;

    public static int Run(int figures, (int width, int height) size)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string? forced = Environment.GetEnvironmentVariable("KM_BENCH_MSAA");
        // Only exactly "1" or "0" forces the choice; unset or any other value falls through to
        // Choose.
        bool antiAliasing = forced is "1" or "0"
            ? forced == "1"
            : AntiAliasing.Choose(null, null, AntiAliasing.LooksSoftware(Environment.GetEnvironmentVariable, File.Exists, OperatingSystem.IsLinux()));
        // The hint must come before InitWindow, since raylib reads it when it creates the window.
        if (antiAliasing)
            Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(size.width, size.height, "Kingsmarch render benchmark");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Kingsmarch: the window could not be opened for --bench-render");
            return 4;
        }
        // Zero lifts raylib's frame cap, whose waiting would otherwise be counted in the
        // whole-frame time.
        Raylib.SetTargetFPS(0);
        string result;
        string rendererName = AntiAliasing.CurrentRenderer() ?? "unknown";
        // GPU resources go before the window closes.
        using (var world = new World(new WorldOptions()))
        using (var fonts = new FontSet(_ => { }))
        using (var renderer = new SceneRenderer(fonts))
            result = Measure(world, renderer, figures);
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"{result}; {size.width}x{size.height}, anti-aliasing {(antiAliasing ? "on" : "off")}, OpenGL renderer {rendererName}"));
        return 0;
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        // Sorts the caller's list in place. With 300 samples this takes index 150, the upper of
        // the two middle values; an empty list throws.
        return times[times.Count / 2];
    }

    private static double P95(List<double> times)
    {
        times.Sort();
        // With 300 samples the index is 285, so 14 samples rank above the one returned.
        return times[times.Count * 95 / 100];
    }

    private static string Measure(World world, SceneRenderer renderer, int figures)
    {
        var material = new EMaterial("Bench", MaterialShader.Lit, new EColor(0.3f, 0.5f, 0.9f));
        // The smallest square that holds them all: 10 figures give a side of 4. With 0 figures the
        // side is 0, but the loop that divides by it never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        for (int i = 0; i < figures; i++)
        {
            var root = new GameObject(world, "Figure");
            // Columns run along x and rows away along negative z. With side 4, figure 9 is column
            // 1, row 2, so it stands at x = (1 - 2) * 1.5 = -1.5 and z = -3.
            root.transform.position = new Vector3((i % side - side / 2f) * 1.5f, 0f, -(i / side) * 1.5f);
            for (int p = 0; p < 5; p++)
            {
                var part = new GameObject(world, "Part");
                part.transform.SetParent(root.transform, worldPositionStays: false);
                // Parts 0 to 2 stack at heights 0.3, 0.75 and 1.2; part 3 sits left at 0.3 and
                // part 4 right at 0.75.
                part.transform.localPosition = new Vector3(p == 3 ? -0.35f : p == 4 ? 0.35f : 0f, 0.3f + p % 3 * 0.45f, 0f);
                part.transform.localScale = new Vector3(0.35f, 0.4f, 0.35f);
                // Plain mesh renderers, not Figure components, so SceneRenderer's view culling and
                // far detail do not apply: every box is gathered each frame.
                var r = part.AddComponent<MeshRenderer>();
                r.mesh = Kingsmarch.Engine.Mesh.Of(MeshShape.Box);
                r.sharedMaterial = material;
            }
        }
        var cam = new GameObject(world, "Camera").AddComponent<VirtualCamera>();
        // Height, distance and aim all grow with side, so the grid fills a similar share of the
        // view at any count.
        cam.transform.position = new Vector3(0, side * 1.2f, side * 0.9f);
        cam.lookAt = new GameObject(world, "Centre").transform;
        cam.lookAt.position = new Vector3(0, 0, -side * 0.75f);
        cam.fieldOfView = 50f;
        world.Step(1f / 60f);

        var gather = new List<double>(Frames);
        var submit = new List<double>(Frames);
        var whole = new List<double>(Frames);
        var own = new List<double>(Frames);
        var frame = new Stopwatch();
        for (int f = 0; f < Frames + Warmup; f++)
        {
            // Stepped before the stopwatch restarts, which keeps simulation out of the frame time.
            world.Step(1f / 60f);
            frame.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.Sky);
            renderer.Draw(world, SceneRenderer.CameraFor(world));
            Raylib.EndDrawing();
            frame.Stop();
            if (f >= Warmup)
            {
                // Each Draw overwrites these properties, so they are read before the next frame.
                gather.Add(renderer.gatherSeconds * 1000.0);
                submit.Add(renderer.submitSeconds * 1000.0);
                whole.Add(frame.Elapsed.TotalMilliseconds);
                // Summed per frame because medians do not add up: gathering 1, 2, 3 with calls 5,
                // 1, 3 has medians 2 and 3, yet the sums 6, 3, 6 have median 6.
                own.Add((renderer.gatherSeconds + renderer.submitSeconds) * 1000.0);
            }
        }
        // The draw call count is the last frame's alone, as Draw resets it each time.
        return FormattableString.Invariant(
            $"Render benchmark: {figures} figures, {figures * 5} boxes in {renderer.drawCalls} draw calls; gathering {Median(gather):0.00} ms (p95 {P95(gather):0.00}), the draw calls {Median(submit):0.00} ms (p95 {P95(submit):0.00}), the whole frame {Median(whole):0.00} ms (p95 {P95(whole):0.00}); own CPU (gathering and submitting the calls, which a software rasteriser runs on this thread) {Median(own):0.00} ms (p95 {P95(own):0.00})");
    }
}
