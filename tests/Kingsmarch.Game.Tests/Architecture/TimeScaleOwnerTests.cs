using System.Text.RegularExpressions;

namespace Kingsmarch.Game.Tests.Architecture;

/// <summary>
/// The play flow is the one owner of the time scale: a pause, a win, a defeat and a content problem stop time
/// through it, so nothing else can leave the game frozen or running behind its back.
/// </summary>
public sealed partial class TimeScaleOwnerTests
{
    [GeneratedRegex(@"\btimeScale\s*=(?![=>])")]
    private static partial Regex Writes();

    [Fact]
    public void Only_the_play_flow_writes_the_time_scale()
    {
        string src = RepoRoot.Of("src");
        string sep = Path.DirectorySeparatorChar.ToString();
        var writers = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(sep + "obj" + sep, StringComparison.Ordinal) && !f.Contains(sep + "bin" + sep, StringComparison.Ordinal))
            .Where(f => Writes().IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(src, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        Assert.Equal(["Kingsmarch.Game/Game/PlayFlow.cs"], writers);
    }
}
