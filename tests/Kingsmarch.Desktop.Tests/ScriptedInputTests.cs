using System.Numerics;
using Kingsmarch.Desktop.Platform;

namespace Kingsmarch.Desktop.Tests;

public sealed class ScriptedInputTests : IDisposable
{
    private readonly string file = Path.Combine(Path.GetTempPath(), $"km-input-{Guid.NewGuid():N}.txt");

    public void Dispose() => File.Delete(file);

    [Fact]
    public void Each_line_holds_until_the_next_and_released_lines_read_as_no_drag()
    {
        File.WriteAllText(file, "# warm up\n0 0 0 0\n\n0.5 1 0 1\n1.5 -0.5 0.25 1\n2 0 0 0\n");
        Assert.True(ScriptedInput.TryLoad(file, out ScriptedInput? input, out string error), error);

        Assert.Null(input!.At(0.2));
        Assert.Equal(new Vector2(1, 0), input.At(0.5));
        Assert.Equal(new Vector2(1, 0), input.At(1.49));
        Assert.Equal(new Vector2(-0.5f, 0.25f), input.At(1.7));
        Assert.Null(input.At(5));
    }

    [Theory]
    [InlineData("0 1 0", "line 1: expected 4 values (time horizontal vertical dragging), found 3")]
    [InlineData("soon 1 0 1", "line 1: time 'soon' is not a number of seconds of 0 or more")]
    [InlineData("0 2 0 1", "line 1: horizontal and vertical must be numbers from -1 to 1")]
    [InlineData("0 1 0 yes", "line 1: dragging must be 1 or 0, found 'yes'")]
    [InlineData("1 0 0 1\n0.5 0 0 1", "line 2: time 0.5 comes before the line above it")]
    public void A_bad_line_names_the_file_and_the_line(string text, string problem)
    {
        File.WriteAllText(file, text);
        Assert.False(ScriptedInput.TryLoad(file, out _, out string error));
        Assert.Equal($"{file}: {problem}", error);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        Assert.False(ScriptedInput.TryLoad(file + ".none", out _, out string error));
        Assert.StartsWith($"{file}.none: cannot be read", error, StringComparison.Ordinal);
    }
}
