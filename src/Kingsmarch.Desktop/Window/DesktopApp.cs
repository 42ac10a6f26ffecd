using System.Globalization;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kingsmarch.Game;
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Desktop.Rendering;
using Kingsmarch.Desktop.Reports;
using Kingsmarch.Desktop.Runs;
using Kingsmarch.Desktop.Widgets;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Window;

/// <summary>The window: runs the world at the display rate, draws it, feeds it input and sound.</summary>
internal sealed class DesktopApp
{
    private readonly CommandLine flags;
    private readonly WorldOptions options;
    private readonly ScriptedInput? script;

    public DesktopApp(CommandLine flags, WorldOptions options, ScriptedInput? script)
    {
        this.flags = flags;
        this.options = options;
        this.script = script;
    }

    public static void LogHeader(Action<string> log, string mode)
    {
        log($"Kingsmarch {GameAssembly.version} ({mode})");
        log($"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        log($".NET: {RuntimeInformation.FrameworkDescription}");
        log($"raylib: {Raylib.RAYLIB_VERSION}");
    }

    public int Run()
    {
        LogHeader(Console.WriteLine, "window");
        if (Platform.DisplayCheck.MissingDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) is string missing)
        {
            Console.Error.WriteLine($"Kingsmarch: the window cannot open: {missing}");
            return 4;
        }
        int code;
        // Everything that holds GPU or audio resources goes before the window closes. The world comes first: the
        // window's anti-aliasing is a stored setting.
        using (var world = new World(options))
        {
            foreach (string line in world.log.Lines())
                Console.WriteLine(line);
            world.log.lineWritten += Console.WriteLine;
            SlowFrames.Bound(world.clock);
            // The sound device first: it takes a moment to start, which the window and the level's loading cover.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            IAudioOutput audio = RaylibAudioOutput.Open(world.log.Log);
            if (!OpenWindow(world))
            {
                (audio as IDisposable)?.Dispose();
                Console.Error.WriteLine("Kingsmarch: the window could not be opened (is a display available? try --headless)");
                return 4;
            }
            world.audioOutput = audio;
            using (var fonts = new FontSet(world.log.Log))
            using (var renderer = new SceneRenderer(fonts) { levelOfDetail = !flags.fullDetail })
            {
                code = Loop(world, fonts, renderer);
                Program.EndRoad(world);
            }
            (audio as IDisposable)?.Dispose();
        }
        Raylib.CloseWindow();
        return code;
    }

    private bool OpenWindow(World world)
    {
        bool? chosen = PersistenceManager.GetAntiAliasing(world.store);
        string lastRenderer = world.store.GetString(AntiAliasing.RendererKey);
        bool antiAliasing = AntiAliasing.Choose(chosen, lastRenderer, AntiAliasing.LooksSoftware(Environment.GetEnvironmentVariable, File.Exists, OperatingSystem.IsLinux()));
        ConfigFlags config = ConfigFlags.ResizableWindow;
        if (antiAliasing)
            config |= ConfigFlags.Msaa4xHint;
        if (!flags.stats && PersistenceManager.GetVSync(world.store))
            config |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(config);
        (int width, int height) size = flags.windowSizeGiven ? flags.windowSize : StoredWindowSize(world.store) ?? flags.windowSize;
        Raylib.InitWindow(size.width, size.height, "Kingsmarch");
        if (!Raylib.IsWindowReady())
            return false;
        world.platform.antiAliasing = antiAliasing;
        string? renderer = AntiAliasing.CurrentRenderer();
        string why = chosen is not null ? "as chosen in the settings" : "picked for this renderer";
        Console.WriteLine($"Kingsmarch: OpenGL renderer: {renderer ?? "unknown"}; anti-aliasing {(antiAliasing ? "on" : "off")}, {why}");
        if (renderer is not null)
        {
            world.store.SetString(AntiAliasing.RendererKey, renderer);
            if (chosen is null && AntiAliasing.IsSoftware(renderer) == antiAliasing)
                Console.WriteLine($"Kingsmarch: anti-aliasing will be {(antiAliasing ? "off" : "on")} from the next start, for this renderer");
        }
        // Esc is the pause key, not the quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        ApplyFrameCap(PersistenceManager.GetFrameCap(world.store));
        return true;
    }

    // The size the player last gave the window (kept when it is resized), if it is one a window may have.
    internal const string WindowWidthKey = "WindowWidth", WindowHeightKey = "WindowHeight";

    internal static (int width, int height)? StoredWindowSize(KeyValueStore store)
    {
        int w = store.GetInt(WindowWidthKey, 0), h = store.GetInt(WindowHeightKey, 0);
        return w is >= 320 and <= 7680 && h is >= 240 and <= 4320 ? (w, h) : null;
    }

    // A windowed size the player has dragged the window to is kept for the next start (fullscreen's is not).
    private static void KeepWindowSize(KeyValueStore store)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || !Raylib.IsWindowResized())
            return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w is >= 320 and <= 7680 && h is >= 240 and <= 4320)
        {
            store.SetInt(WindowWidthKey, w);
            store.SetInt(WindowHeightKey, h);
        }
    }

    // --stats runs uncapped, so its times measure the work; otherwise the stored cap, or the display's rate.
    private void ApplyFrameCap(int cap)
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(flags.stats ? 0 : cap > 0 ? cap : refresh > 0 ? refresh : 60);
    }

    // The display settings take effect the frame they are stored (from the display popup or F11).
    private void ApplyDisplaySettings(World world, ref (bool vSync, int cap) applied)
    {
        if (PersistenceManager.GetFullscreen(world.store) != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            Raylib.ToggleBorderlessWindowed();
        bool vSync = PersistenceManager.GetVSync(world.store);
        if (vSync != applied.vSync && !flags.stats)
        {
            if (vSync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int cap = PersistenceManager.GetFrameCap(world.store);
        if (cap != applied.cap)
            ApplyFrameCap(cap);
        applied = (vSync, cap);
    }

    private static double Ms(long timestamps) => timestamps * 1000.0 / Stopwatch.Frequency;

    private int Loop(World world, FontSet fonts, SceneRenderer renderer)
    {
        InputRecorder? recorder = null;
        if (flags.recordFile is string recordFile && !InputRecorder.TryOpen(recordFile, line => Console.Error.WriteLine("Kingsmarch: " + line), out recorder, out string recordError))
        {
            Console.Error.WriteLine($"Kingsmarch: {recordError}");
            return 2;
        }
        SoundLog? sounds = null;
        if (flags.soundLog is string soundFile && !SoundLog.TryOpen(soundFile, world, line => Console.Error.WriteLine("Kingsmarch: " + line), out sounds, out string soundError))
        {
            recorder?.Dispose();
            Console.Error.WriteLine($"Kingsmarch: {soundError}");
            return 2;
        }
        using (recorder)
        using (sounds)
            return Loop(world, fonts, renderer, recorder);
    }

    private int Loop(World world, FontSet fonts, SceneRenderer renderer, InputRecorder? recorder)
    {
        // A recorded or replayed run steps exactly 1/60 s a frame, so the two see the same frames.
        bool fixedStep = script is not null || recorder is not null;
        var widgets = new WidgetRenderer(fonts);
        // Texts that fit their boxes are measured with the font they are drawn in.
        world.ui.textWidth = (text, size) => fonts.Measure(text, size).X;
        var haptics = new DesktopHaptics();
        world.haptics.output = haptics;
        var stats = new FrameStats();
        Program.SetUpScene(world, flags);
        // Watching the autopilot: it steers and presses the buttons, and the window's own input is left out.
        Kingsmarch.Automation.Autopilot? autopilot = flags.autopilot ? new Kingsmarch.Automation.Autopilot() : null;

        using LiveReload? live = flags.watch && options.contentRoot is string root ? new LiveReload(root, options.componentAssemblies) : null;
        bool wasFocused = true;
        var controlsScreen = new ControlsScreen();
        KeyBindings keys = KeyBindings.Load(world.store);
        world.platform.moveKeys = keys.MoveKeys();
        bool controlsWereOpen = false;
        (bool vSync, int cap) display = (PersistenceManager.GetVSync(world.store), PersistenceManager.GetFrameCap(world.store));
        int frame = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        // The window's close button, or the game's Quit.
        while (!Raylib.WindowShouldClose() && !world.platform.quitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep ? 1f / 60f : SlowFrames.FrameSeconds(now - last);
            last = now;

            if (Raylib.IsKeyPressed(Controls.Fullscreen))
                PersistenceManager.SaveFullscreen(world.store, !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            ApplyDisplaySettings(world, ref display);
            KeepWindowSize(world.store);
            DevelopmentKeys(world);
            world.screen.width = Raylib.GetScreenWidth();
            world.screen.height = Raylib.GetScreenHeight();
            // The controls screen takes the keys while it is open, and the game pauses under it.
            bool controlsOpen = controlsScreen.Update(keys, world.store);
            if (controlsOpen)
            {
                world.input.state.keyboardAxes = System.Numerics.Vector2.Zero;
                world.input.state.gamepadStick = System.Numerics.Vector2.Zero;
                if (!controlsWereOpen)
                    PlayFlow.Of(world).PauseIfPlaying();
            }
            else
            {
                if (controlsWereOpen)
                    world.platform.moveKeys = keys.MoveKeys();
                if (autopilot is null)
                    RaylibInput.Feed(world.input.state, keys);
            }
            controlsWereOpen = controlsOpen;
            if (script is not null)
                script.Apply(world.input.state, world.screen, world.clock.unscaledTimeAsDouble + dt);
            autopilot?.Step(world);

            // Losing focus pauses the way the pause button does (it stays paused until the player goes on).
            bool focused = Raylib.IsWindowFocused();
            if (wasFocused && !focused && autopilot is null && PersistenceManager.GetPauseOnFocusLoss(world.store))
                PlayFlow.Of(world).PauseIfPlaying();
            wasFocused = focused;

            live?.Poll(world, Console.WriteLine);
            InputRecorder.Frame fed = InputRecorder.Take(world.input.state);
            long stepStarted = Stopwatch.GetTimestamp();
            world.Step(dt);
            long stepped = Stopwatch.GetTimestamp();
            recorder?.Record(world, fed);
            haptics.Update(dt);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.Sky);
            renderer.Draw(world, SceneRenderer.CameraFor(world, haptics.offset));
            long sceneDrawn = Stopwatch.GetTimestamp();
            widgets.Draw(world);
            if (GameController.ContentErrorOf(world) is string problem)
                DrawProblem(fonts, problem, stopped: world.clock.timeScale == 0f);
            else if (live?.problem is not null)
                DrawEditProblem(fonts, live.problemLines);
            controlsScreen.Draw(fonts, keys);
            long widgetsDrawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long ended = Stopwatch.GetTimestamp();

            frame++;
            if (flags.screenshotEvery is int every && frame % every == 0 && flags.screenshot is string series)
                SaveScreenshot(Numbered(series, frame));
            if (flags.stats)
                stats.Add((clock.Elapsed.TotalSeconds - now) * 1000.0, renderer.drawCalls, Ms(stepped - stepStarted),
                    renderer.gatherSeconds * 1000.0, renderer.submitSeconds * 1000.0, Ms(widgetsDrawn - sceneDrawn), Ms(ended - widgetsDrawn));
            if (flags.frames is int n && frame >= n)
                break;
        }

        int code = 0;
        if (flags.screenshot is string shot)
            code = SaveScreenshot(shot);
        if (flags.detailCheck)
        {
            DetailCheck.Result r = DetailCheck.Run(world, renderer, SceneRenderer.CameraFor(world), flags.screenshot);
            Console.WriteLine(FormattableString.Invariant(
                $"Detail check: {r.changed} of {r.pixels} pixels changed by more than {DetailCheck.ChangedAbove} ({r.changedShare * 100:0.000} %), mean difference {r.meanDifference:0.000} of 255; {r.farFigures} figures drawn far, {r.nearFigures} near"));
        }
        if (flags.stats)
            Console.WriteLine(stats.Summary());
        Console.WriteLine($"Kingsmarch: state hash {StateHash.Compute(world)}");
        widgets.Unload();
        return code;
    }

    /// <summary>Keys for trying the level flow before its real triggers exist: F8 wins the level, F9 fails it, F5 reloads the scene.</summary>
    private static void DevelopmentKeys(World world)
    {
        if (LevelContext.Of(world).level is null)
            return;
        PlayFlow flow = PlayFlow.Of(world);
        if (Raylib.IsKeyPressed(KeyboardKey.F8))
            flow.Complete();
        if (Raylib.IsKeyPressed(KeyboardKey.F9))
            flow.Fail();
        if (Raylib.IsKeyPressed(KeyboardKey.F5))
            flow.Reload();
    }

    // A broken edit under --watch: a strip over the top of the game, which keeps running under it.
    private static void DrawEditProblem(FontSet fonts, string[] lines)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float size = MathF.Max(14f, h / 48f);
        int shown = Math.Min(lines.Length, 4);
        Raylib.DrawRectangle(0, 0, w, (int)(size * (shown + 2.4f)), new Raylib_cs.Color(60, 16, 16, 225));
        fonts.Draw("The edited content has a problem; the last good level keeps running", new System.Numerics.Vector2(w * 0.02f, size * 0.5f), size * 1.1f, new Raylib_cs.Color(255, 200, 90, 255));
        for (int i = 0; i < shown; i++)
            fonts.Draw(lines[i], new System.Numerics.Vector2(w * 0.02f, size * (1.9f + i * 1.15f)), size, Raylib_cs.Color.RayWhite);
    }

    /// <summary>A content error stops the level; the player sees why instead of an empty scene.</summary>
    private static void DrawProblem(FontSet fonts, string problem, bool stopped)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(20, 22, 30, 230));
        float size = MathF.Max(18f, h / 32f);
        // A problem the game works round (a missing victory popup) lets play go on: it is not said to stop it.
        fonts.Draw(stopped ? "The level cannot be played" : "A content problem", new System.Numerics.Vector2(w * 0.06f, h * 0.35f), size * 1.6f, new Raylib_cs.Color(255, 200, 90, 255));
        // Long messages wrap at spaces so the whole of it is readable.
        var line = new System.Text.StringBuilder();
        float y = h * 0.35f + size * 2.6f;
        foreach (string word in problem.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (fonts.Measure(candidate, size).X > w * 0.88f && line.Length > 0)
            {
                fonts.Draw(line.ToString(), new System.Numerics.Vector2(w * 0.06f, y), size, Raylib_cs.Color.RayWhite);
                y += size * 1.3f;
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }
        fonts.Draw(line.ToString(), new System.Numerics.Vector2(w * 0.06f, y), size, Raylib_cs.Color.RayWhite);
    }

    // "out/shot.png" and frame 120 make "out/shot-120.png".
    internal static string Numbered(string path, int frame) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + "-" + frame.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path));

    private static int SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kingsmarch: cannot create the folder for {full}: {e.Message}");
            return 5;
        }
        // raylib's own screenshot keeps only the file name; reading the screen and exporting keeps the whole path.
        Image image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved || !File.Exists(full))
        {
            Console.Error.WriteLine($"Kingsmarch: the screenshot {full} could not be written");
            return 5;
        }
        Console.WriteLine($"Screenshot: {full}");
        return 0;
    }
}
