using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The level's record and the victory popup's chart, through the shipped level 1 won by its fixture.</summary>
public sealed class LevelChartRunTests
{
    [Fact]
    public void The_victory_popup_charts_the_army_over_the_level_with_the_gates_passed()
    {
        using var run = new ScriptedWorld("level1-win.txt", level: 1);
        run.RunTo(72.0);

        LevelTimeline level = Assert.Single(LevelResults.Of(run.world).levels);
        Assert.Equal(1, level.levelId);
        Assert.True(level.won);
        Assert.InRange(level.endedAt, 30f, 72f);
        // The army grows through the gates: each one the king took is marked, in the order he took them.
        Assert.NotEmpty(level.gates);
        Assert.All(level.gates, g => Assert.Matches(@"^[+\-x/]\d+$", g.gate));
        Assert.Equal(level.gates.OrderBy(g => g.time), level.gates);
        Assert.True(level.peak > level.samples[0].army);
        Assert.True(level.armyAtCastle > 0);

        UIVictoryPopup popup = Assert.IsType<UIVictoryPopup>(Assert.Single(UIPopupManager.GetActivePopups()));
        UILevelChart chart = popup.gameObject.GetComponentInChildren<UILevelChart>()!;
        List<float> heights = chart.Bars().Select(b => b.sizeDelta.Y).ToList();
        Assert.Equal(chart.columns, heights.Count);
        Assert.Equal(chart.plotArea!.sizeDelta.Y, heights.Max(), 3);
        Assert.True(heights[0] < heights.Max());
        Assert.Equal(level.gates.Select(g => g.gate), chart.MarkLabels());
        Assert.StartsWith("Army over ", chart.caption!.text, StringComparison.Ordinal);
    }
}
