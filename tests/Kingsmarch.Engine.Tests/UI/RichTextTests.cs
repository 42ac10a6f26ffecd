/*
 * Checks how markup becomes lines of styled runs through RichText.Parse, and what text is left
 * when RichText.Plain strips the tags it understands.
 */
namespace Kingsmarch.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static readonly Color Orange = new(1f, 128 / 255f, 0f);

    /// <summary>
    /// A newline and a br tag both end a line. The colour run keeps the enclosing size of 60, and
    /// once both tags close, "end" is back at the base 32.
    /// </summary>
    [Fact]
    public void Size_and_colour_tags_nest_and_line_breaks_split_lines()
    {
        var lines = RichText.Parse("Warrior\n<size=60>+<color=#FF8000>5</color></size><br>end", 32f, Color.white);

        Assert.Equal(3, lines.Count);
        Assert.Equal([new RichTextRun("Warrior", 32f, Color.white)], lines[0]);
        Assert.Equal([new RichTextRun("+", 60f, Color.white), new RichTextRun("5", 60f, Orange)], lines[1]);
        Assert.Equal([new RichTextRun("end", 32f, Color.white)], lines[2]);
    }

    /// <summary>
    /// Only the row giving "xy" has a valid pair, whose tags vanish; a named colour, a size that is
    /// no number and a closing tag with no opener stay in the text.
    /// </summary>
    [Theory]
    [InlineData("a <b>b</b>", "a <b>b</b>")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("</size>x", "</size>x")]
    [InlineData("<color=red>x", "<color=red>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<size=40>x</size>y", "xy")]
    [InlineData("x<", "x<")]
    public void Unknown_or_broken_tags_show_as_written(string markup, string plain) =>
        Assert.Equal(plain, RichText.Plain(markup));

    [Fact]
    public void An_alpha_colour_and_an_unclosed_tag_apply_to_the_end()
    {
        var lines = RichText.Parse("<color=#00FF0080>go", 20f, Color.white);
        Assert.Equal(new RichTextRun("go", 20f, new Color(0f, 1f, 0f, 128 / 255f)), Assert.Single(lines[0]));
    }
}
