namespace Kingsmarch.Game.Tests.Architecture;

/// <summary>
/// The game controller is the scene's manager, not every feature's door: a component finds the level, the
/// armies, the templates and targeting in its <see cref="LevelContext"/>, the state of play in its
/// <see cref="PlayFlow"/> and the level played in its <see cref="LevelSource"/>. Only the files listed here
/// reach the controller itself, each for a reason.
/// </summary>
public sealed class ControllerReachTests
{
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Kingsmarch.Game/UI/UIHome.cs"] = "binds the overlay's pause button to the controller's OnPauseButtonClick",
        ["Kingsmarch.Game/UI/UIVictoryPopup.cs"] = "pays the reward (ClaimReward): the controller keeps the gems and the best results",
        ["Kingsmarch.Game/Rewards/RewardMeter.cs"] = "without a victory popup the controller pays the plain reward and goes on (GoOnWithoutVictoryPopup)",
    };

    [Fact]
    public void Only_the_listed_files_reach_the_game_controller()
    {
        string src = RepoRoot.Of("src");
        var reaching = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            // The controller's own files are the controller.
            .Where(f => !Path.GetFileName(f).StartsWith("GameController", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("GameController.instance", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(src, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

        string[] unlisted = reaching.Where(f => !Allowed.ContainsKey(f)).ToArray();
        string[] stale = Allowed.Keys.Where(f => !reaching.Contains(f)).ToArray();
        Assert.True(unlisted.Length == 0, "these files reach GameController.instance without a reason listed here: " + string.Join(", ", unlisted) +
            ". Find what they need in the world's LevelContext, PlayFlow or LevelSource, or list the file with its reason.");
        Assert.True(stale.Length == 0, "listed but no longer reaching the controller (take them off the list): " + string.Join(", ", stale));
        Assert.True(reaching.Count <= 10);
    }
}
