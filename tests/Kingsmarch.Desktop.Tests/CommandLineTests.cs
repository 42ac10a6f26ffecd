/*
 * Checks how the desktop program's arguments become options and how a bad line is refused. Most
 * tests call CommandLine.TryParse directly: a good line returns true and fills a CommandLine, a
 * bad one returns false with a message to print. The last three tests run Program.Main inside the
 * test process and check its exit code and console text: 0 for help and version, 2 for a refused
 * flag. They replace the process-wide console writers while they run, so each puts the earlier
 * writer back in a finally block.
 */
using Kingsmarch.Desktop.Runs;
using Kingsmarch.Desktop.Window;

namespace Kingsmarch.Desktop.Tests;

/// <summary>
/// Console.Out and Console.Error belong to the whole process. xunit runs the classes of one
/// collection one after another, so no other class in this collection can write into a writer
/// captured here.
/// </summary>
[Collection(ProcessConsole.Name)]
public sealed class CommandLineTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        // The parser's error doubles as the assertion's message, so a line that is wrongly refused
        // fails with the reason. The call is evaluated first, so error is already set when it is
        // passed on.
        Assert.True(CommandLine.TryParse(
            ["--frames", "120", "--screenshot", "out/shot.png", "--stats", "--data-dir", "d", "--seed", "9", "--input", "moves.txt"],
            out CommandLine c, out string error), error);
        // Tuples compare all the values in one assertion. The seed is written 9UL because the
        // option is an unsigned 64-bit number, which the seed near the top of the range further
        // down depends on.
        Assert.Equal((120, "out/shot.png", true, "d", 9UL, "moves.txt"), (c.frames, c.screenshot, c.stats, c.dataDirectory, c.seed, c.inputFile));
        Assert.False(c.headless);

        // The folder given to --content-dir must exist or the line is refused; the current folder
        // does on any machine.
        Assert.True(CommandLine.TryParse(["--level", "3", "--content-dir", "."], out CommandLine d, out error), error);
        Assert.Equal((3, "."), (d.level, d.contentDirectory));
        // No --window was given here, so this is the default size.
        Assert.Equal((1280, 720), d.windowSize);
        Assert.True(CommandLine.TryParse(["--window", "1920x1080", "--memory-every", "500"], out CommandLine w, out error), error);
        Assert.Equal((1920, 1080), w.windowSize);
        Assert.Equal(500, w.memoryEvery);
        Assert.True(CommandLine.TryParse(["--screenshot", "out/shot.png", "--screenshot-every", "30"], out CommandLine e, out error), error);
        Assert.Equal(30, e.screenshotEvery);
        // The frame number goes between the file's name and its extension: out/shot.png at frame
        // 120 becomes out/shot-120.png. Path.Combine supplies the separator of the system the test
        // runs on.
        Assert.Equal(Path.Combine("out", "shot-120.png"), DesktopApp.Numbered(e.screenshot!, 120));
        Assert.True(CommandLine.TryParse(["--validate-content", "--content-dir", "."], out CommandLine v, out error), error);
        Assert.True(v.validateContent);
        // These flags depend on each other: --levels is refused without both --headless and
        // --autopilot, and --trace without --headless, so they are tested as one valid line.
        Assert.True(CommandLine.TryParse(["--headless", "--autopilot", "--levels", "12", "--trace"], out CommandLine a, out error), error);
        Assert.Equal((true, 12, true), (a.autopilot, a.levels, a.trace));
        Assert.True(CommandLine.TryParse(["--generate", "20", "--difficulty", "7", "--out", "gen", "--jobs", "4", "--seed", "100"], out CommandLine g, out error), error);
        Assert.Equal((20, 7, "gen", 4, 100UL), (g.generate, g.difficulty, g.outDirectory, g.jobs, g.seed));
        // The largest seed whose two levels and their 40 re-rolls each fit below the largest value.
        Assert.True(CommandLine.TryParse(["--generate", "2", "--out", "gen", "--seed", "18446744073709550576"], out CommandLine top, out error), error);
        // The last seed the run could use is the start seed, plus 1000 for the second level, plus
        // 39 for the last of its 40 rolls. 18446744073709550576 + 1039 is exactly ulong.MaxValue,
        // so a start seed one higher would wrap round to 0.
        Assert.Equal(ulong.MaxValue, top.seed + GenerateLevels.SeedStride + Automation.Generation.RoadMaker.MaxRolls - 1);
        // An unknown flag is refused, not ignored.
        Assert.False(CommandLine.TryParse(["--demo"], out _, out _));
    }

    /// <summary>
    /// Each row pairs a line with its whole message, so rewording a message means changing its row.
    /// Several rows hold two or more flags that are valid alone and clash together. Limits are
    /// tried just outside the range, such as 0 for --jobs (1 to 64) and 11 for --difficulty (1 to
    /// 10). For one generated level the highest seed is ulong.MaxValue - 39, which ends in 1576, so
    /// the row ending in 1577 is one too high. The row naming Kingsmarch.Desktop.Tests.dll needs
    /// the tests to run from their build output folder, where that name is an existing file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a whole number of at least 1, got 'nothing'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, got '0'")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of at least 1, got '-3'")]
    [InlineData(new[] { "--seed", "x" }, "--seed needs a whole number of 0 or more, got 'x'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot saves PNG files; 'shot.jpg' does not end in .png")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; it cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--sound-log", "s.txt" }, "--sound-log times the sounds a window plays; it cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--full-detail" }, "--full-detail is how the window draws; it cannot be used with --headless")]
    [InlineData(new[] { "--headless", "--detail-check" }, "--detail-check compares the window's pictures; it cannot be used with --headless")]
    [InlineData(new[] { "--bench-render", "0" }, "--bench-render needs a number of figures from 1 to 100000, got '0'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir", "Kingsmarch.Desktop.Tests.dll" }, "--data-dir needs a folder, and 'Kingsmarch.Desktop.Tests.dll' is a file: nothing could be saved there")]
    [InlineData(new[] { "--fullscreen" }, "Unrecognized command or argument '--fullscreen'.")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--headless", "--seed" }, "--seed needs a value each time it is given")]
    [InlineData(new[] { "--frames", "5", "--frames" }, "--frames needs a value each time it is given")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot" }, "--screenshot needs a value each time it is given")]
    [InlineData(new[] { "--memory-every", "0" }, "--memory-every needs a whole number of frames of at least 1, got '0'")]
    [InlineData(new[] { "--screenshot-every", "10" }, "--screenshot-every needs --screenshot FILE to name the pictures after")]
    [InlineData(new[] { "--headless", "--levels", "3" }, "--levels counts the levels the autopilot plays; add --autopilot")]
    [InlineData(new[] { "--autopilot", "--levels", "2" }, "--levels counts the autopilot's levels in a headless run; add --headless")]
    [InlineData(new[] { "--trace" }, "--trace prints how a headless run plays; add --headless")]
    [InlineData(new[] { "--headless", "--autopilot", "--levels", "0" }, "--levels needs a number of levels of at least 1, got '0'")]
    [InlineData(new[] { "--headless", "--autopilot", "--levels", "3", "--jobs", "0" }, "--jobs needs a number of worlds from 1 to 64, got '0'")]
    [InlineData(new[] { "--headless", "--autopilot", "--jobs", "2" }, "--jobs plays the autopilot's levels side by side; add --autopilot --levels N")]
    [InlineData(new[] { "--headless", "--autopilot", "--report", "out" }, "--report charts the autopilot's levels; add --headless --autopilot --levels N")]
    [InlineData(new[] { "--headless", "--autopilot", "--levels", "2", "--jobs", "2", "--report", "out" }, "--report follows one world from level to level; it cannot be used with --jobs")]
    [InlineData(new[] { "--headless", "--autopilot", "--levels", "2", "--report" }, "--report needs a folder to write the charts in")]
    [InlineData(new[] { "--headless", "--autopilot", "--input", "a.txt" }, "--autopilot and --input both steer the king; use one")]
    [InlineData(new[] { "--window", "1920" }, "--window needs a size such as 1920x1080 (320x240 to 7680x4320), got '1920'")]
    [InlineData(new[] { "--window", "99999x10" }, "--window needs a size such as 1920x1080 (320x240 to 7680x4320), got '99999x10'")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number of at least 1, got '0'")]
    [InlineData(new[] { "--content-dir", "no/such/folder" }, "--content-dir needs an existing folder, got 'no/such/folder'")]
    [InlineData(new[] { "--generate", "5" }, "--generate needs --out DIR to write the levels in")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--difficulty", "11" }, "--difficulty needs a difficulty from 1 to 10, got '11'")]
    [InlineData(new[] { "--generate", "2", "--out", "d", "--seed", "18446744073709551615" },
        "--seed 18446744073709551615 leaves no room for the seeds of 2 levels (level i is made from the seed plus 1000 i and its re-rolls count on from there): use a seed of at most 18446744073709550576")]
    [InlineData(new[] { "--generate", "1", "--out", "d", "--seed", "18446744073709551577" },
        "--seed 18446744073709551577 leaves no room for the seeds of 1 level (level i is made from the seed plus 1000 i and its re-rolls count on from there): use a seed of at most 18446744073709551576")]
    [InlineData(new[] { "--out", "d" }, "--out names where --generate writes; add --generate N")]
    [InlineData(new[] { "--difficulty", "3" }, "--difficulty is the generated levels'; add --generate N")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--headless", "--autopilot" }, "--generate plays its own levels; it cannot be used with --autopilot or --validate-content")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--frames", "10" }, "--generate makes and judges levels by itself; it takes no --record, --input, --watch, --level, --frames or --headless")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--headless" }, "--generate makes and judges levels by itself; it takes no --record, --input, --watch, --level, --frames or --headless")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--watch" }, "--generate makes and judges levels by itself; it takes no --record, --input, --watch, --level, --frames or --headless")]
    [InlineData(new[] { "--generate", "5", "--out", "d", "--record", "r.txt" }, "--generate makes and judges levels by itself; it takes no --record, --input, --watch, --level, --frames or --headless")]
    public void Bad_flags_say_which_flag_and_why(string[] args, string message)
    {
        // The options are discarded: after a refusal the error is what counts.
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        Assert.Equal(message, error);
    }

    // The parser checks no other flag once help is asked for: help wins, whatever else is on the line.
    [Theory]
    [InlineData("--help", "--frames", "x")]
    [InlineData("-h", "--window", "huge")]
    [InlineData("-?", "--seed")]
    [InlineData("--frames", "-1", "--help")]
    public void Help_wins_over_bad_values(params string[] args)
    {
        // Each row also holds a value that is bad or missing, which would make the parse fail
        // without the help flag. Success therefore shows that those checks were skipped.
        Assert.True(CommandLine.TryParse(args, out CommandLine c, out string error), error);
        Assert.True(c.help);
    }

    [Fact]
    public void The_version_flag_prints_the_builds_version_and_exits()
    {
        // The writer is kept before it is replaced, because the finally block needs it even when
        // the assertion inside the try fails; otherwise later tests would print into a disposed
        // writer.
        TextWriter before = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            Assert.Equal(0, Program.Main(["--version"]));
        }
        finally
        {
            Console.SetOut(before);
        }
        // The expected text is read from the built assembly, so a new version needs no change
        // here. Anything from a plus sign on is build metadata and is cut off: 1.2.3+abc gives
        // 1.2.3.
        string expected = typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion.Split('+')[0];
        // Guards the expected value itself: it must be three numbers with dots, so a suffix such
        // as -beta fails here.
        Assert.Matches(@"^\d+\.\d+\.\d+$", expected);
        // Trim removes the line ending, which differs between systems. Apart from that the version
        // line must be the whole output.
        Assert.Equal($"Kingsmarch {expected}", captured.ToString().Trim());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_shown_and_the_program_exits_with_0(string flag)
    {
        TextWriter before = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // Main returns the exit code, so the program's full path from argument to output runs
            // without starting a second process.
            Assert.Equal(0, Program.Main([flag]));
        }
        finally
        {
            Console.SetOut(before);
        }
        // Two fragments are enough to show that the usage text and the list of flags were printed,
        // while the wording of the help stays free to change.
        Assert.Contains("Usage:", captured.ToString(), StringComparison.Ordinal);
        Assert.Contains("--watch", captured.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_with_code_2_on_a_bad_flag()
    {
        // Refusals go to the error stream, so this test swaps Console.Error where the two before
        // it swap Console.Out.
        TextWriter before = Console.Error;
        using var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // The value is not a number, so the line is refused while it is parsed and no run
            // starts.
            Assert.Equal(2, Program.Main(["--frames", "soon"]));
        }
        finally
        {
            Console.SetError(before);
        }
        // Main puts the program's name before the parser's message. Checking the beginning is
        // enough, as the full wording is covered by the table of bad flags.
        Assert.Contains("Kingsmarch: --frames needs a whole number", captured.ToString(), StringComparison.Ordinal);
    }
}
