/*
 * Checks the text script that drives the game's input: how its lines are parsed, what its errors
 * say, and what it feeds into an InputState. Tests that need a script write it to the fixture's
 * own path and load it with TryLoad. They then read the held stick with At, or call Apply with
 * rising times as a frame loop would. Failing loads are judged by their message, which starts with
 * the path that was asked for.
 */
using System.Numerics;
using Kingsmarch.Desktop.Platform;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Tests;

public sealed class ScriptedInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a path of its own
    /// and cannot read a script left by another.
    /// </summary>
    private readonly string file = Path.Combine(Path.GetTempPath(), $"km-input-{Guid.NewGuid():N}.txt");

    /// <summary>
    /// File.Delete does nothing when the file does not exist, so tests that never write one can end
    /// here too.
    /// </summary>
    public void Dispose() => File.Delete(file);

    [Fact]
    public void Each_line_holds_until_the_next_and_released_lines_read_as_no_drag()
    {
        // The comment and the blank line are skipped, which leaves four entries at 0, 0.5, 1.5 and
        // 2 seconds. The fourth value says whether the stick is held.
        File.WriteAllText(file, "# warm up\n0 0 0 0\n\n0.5 1 0 1\n1.5 -0.5 0.25 1\n2 0 0 0\n");
        Assert.True(ScriptedInput.TryLoad(file, out ScriptedInput? input, out string error), error);

        // A released entry gives null rather than a zero vector, so a caller can tell no drag from
        // a centred stick.
        Assert.Null(input!.At(0.2));
        Assert.Equal(new Vector2(1, 0), input.At(0.5));
        Assert.Equal(new Vector2(1, 0), input.At(1.49));
        Assert.Equal(new Vector2(-0.5f, 0.25f), input.At(1.7));
        Assert.Null(input.At(5));
    }

    /// <summary>
    /// The NaN rows matter because NaN parses as a float and fails every ordered comparison: a
    /// check for "below -1 or above 1" would let it through. The time order holds across kinds of
    /// line, so a click may not come before an earlier key.
    /// </summary>
    [Theory]
    [InlineData("0 1 0", "line 1: expected 4 values (time horizontal vertical dragging), 'TIME click X Y' or 'TIME key NAME', found 3 values")]
    [InlineData("0 click 0.5", "line 1: expected 'TIME click X Y', found 3 values")]
    [InlineData("0 click 0.5 1.2", "line 1: a click's X and Y must be fractions of the window from 0 to 1")]
    [InlineData("0 key Space", "line 1: unknown key 'Space' (Esc, Enter, Tab, Back, Left or Right)")]
    [InlineData("0 key", "line 1: expected 'TIME key NAME', found 2 values")]
    [InlineData("2 key Esc\n1 click 0.5 0.5", "line 2: time 1 comes before the line above it")]
    [InlineData("soon 1 0 1", "line 1: time 'soon' is not a number of seconds of 0 or more")]
    [InlineData("0 2 0 1", "line 1: horizontal and vertical must be numbers from -1 to 1")]
    [InlineData("0 NaN 0 1", "line 1: horizontal and vertical must be numbers from -1 to 1")]
    [InlineData("0 0 nan 1", "line 1: horizontal and vertical must be numbers from -1 to 1")]
    [InlineData("0 click NaN 0.5", "line 1: a click's X and Y must be fractions of the window from 0 to 1")]
    [InlineData("0 1 0 yes", "line 1: dragging must be 1 or 0, found 'yes'")]
    [InlineData("1 0 0 1\n0.5 0 0 1", "line 2: time 0.5 comes before the line above it")]
    public void A_bad_line_names_the_file_and_the_line(string text, string problem)
    {
        File.WriteAllText(file, text);
        Assert.False(ScriptedInput.TryLoad(file, out _, out string error));
        Assert.Equal($"{file}: {problem}", error);
    }

    [Fact]
    public void Clicks_press_and_release_at_their_place_and_keys_last_one_frame()
    {
        File.WriteAllText(file, "0 1 0 1\n0.1 click 0.25 0.5\n0.1 key Enter\n0.3 key Esc\n0.3 key Tab\n0.4 key Left\n0.5 key Right\n");
        Assert.True(ScriptedInput.TryLoad(file, out ScriptedInput? input, out string error), error);
        var state = new InputState();
        var screen = new ScreenInfo { width = 1920, height = 1080 };

        input!.Apply(state, screen, 0.05);
        Assert.Equal(new Vector2(1, 0), state.scriptedStick);
        Assert.False(state.pointerDown);

        // The click takes its frame; the key due with it waits for the next.
        input.Apply(state, screen, 0.1);
        Assert.True(state.pointerDown);
        // Fractions become pixels of the given screen: 0.25 x 1920 = 480 and 0.5 x 1080 = 540.
        Assert.Equal(new Vector2(480, 540), state.pointerPosition);
        Assert.False(state.submitPressed);
        // No entry falls between 0.1 and 0.12, so this frame shows what is left over: the release,
        // the kept position and the postponed Enter.
        input.Apply(state, screen, 0.12);
        Assert.False(state.pointerDown);
        Assert.Equal(new Vector2(480, 540), state.pointerPosition);
        Assert.True(state.submitPressed);

        // Unlike a click and a key, two keys due together share a frame: Esc pauses and Tab moves
        // the focus by 1.
        input.Apply(state, screen, 0.3);
        Assert.True(state.pausePressed);
        Assert.Equal(1, state.navigation);
        Assert.Equal(0, state.horizontal);

        // Left and right are their own keys: they step a slider rather than move the focus.
        input.Apply(state, screen, 0.4);
        Assert.Equal(-1, state.horizontal);
        // Cleared by hand so that the -1 from Left cannot mix with what Right gives below.
        state.horizontal = 0;
        input.Apply(state, screen, 0.5);
        Assert.Equal(1, state.horizontal);
    }

    [Fact]
    public void A_damaged_script_loads_or_names_its_file_and_line()
    {
        string good = "# a walk\n0 0 0 0\n1.5 0.5 1 1\n3 click 0.5 0.7\n4 key Esc\n5 key Enter\n6 0 0 0\n";
        // A fixed seed gives the same 400 damaged scripts on every run. One generator serves all
        // passes, so the number in a failure message is a loop index, reached only by running the
        // passes before it.
        var r = new Random(7);
        const string alphabet = "0123456789.-eNa \nkeyclickx\u0000";
        for (int seed = 0; seed < 400; seed++)
        {
            char[] text = good.ToCharArray();
            // The limit is drawn again on each check, and 1 + Next(3) is at most 3, so a script
            // gets one to three replacements. Some add a line break or overwrite one, which splits
            // or joins lines.
            for (int e = 0; e < 1 + r.Next(3); e++)
                text[r.Next(text.Length)] = alphabet[r.Next(alphabet.Length)];
            File.WriteAllText(file, new string(text));
            if (!ScriptedInput.TryLoad(file, out ScriptedInput? input, out string error))
            {
                Assert.StartsWith($"{file}: ", error, StringComparison.Ordinal);
                continue;
            }
            // What loads plays: every axis it gives is a real number within the stick's range.
            for (double t = 0; t < 8; t += 0.25)
            {
                if (input!.At(t) is Vector2 axes)
                    Assert.True(float.IsFinite(axes.X) && float.IsFinite(axes.Y) && Math.Abs(axes.X) <= 1 && Math.Abs(axes.Y) <= 1, $"seed {seed}: {axes}");
            }
        }
    }

    [Fact]
    public void A_folder_is_named_as_a_folder()
    {
        Assert.False(ScriptedInput.TryLoad(Path.GetTempPath(), out _, out string error));
        Assert.Equal($"{Path.GetTempPath()}: is a folder, not an input script", error);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        Assert.False(ScriptedInput.TryLoad(file + ".none", out _, out string error));
        Assert.StartsWith($"{file}.none: cannot be read", error, StringComparison.Ordinal);
    }
}
