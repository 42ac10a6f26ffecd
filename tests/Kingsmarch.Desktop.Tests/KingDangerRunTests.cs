using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>Level 1 played with the king in front: he wins, or the screen warns him well before he falls.</summary>
public sealed class KingDangerRunTests
{
    // How long the warning must have shown before a defeat, for a player to see it and pull back, and how long the
    // king must last in the fight that kills him.
    private const double WarningSeconds = 2.0;
    private const double FatalFightSeconds = 3.0;

    [Theory]
    [InlineData("level1-lead.txt", 1ul)]
    [InlineData("level1-lead.txt", 2ul)]
    [InlineData("level1-lead.txt", 3ul)]
    [InlineData("level1-fail.txt", 1ul)]
    public void The_king_in_front_wins_or_is_warned_before_he_falls(string fixture, ulong seed)
    {
        using var run = new ScriptedWorld(fixture, level: 1, seed);
        UIKingHealth hud = run.world.scene.FindAll<UIKingHealth>().Single();
        GameObject vignette = hud.vignette!.gameObject;
        double warnedAt = double.NaN, fightHurtAt = double.NaN;
        bool lost = false, won = false, wounded = false;
        BattleZone? zone = null;
        float lastHP = float.NaN;
        for (double t = 1.0 / 60; t < 75 && !lost && !won; t += 1.0 / 60)
        {
            run.RunTo(t);
            GameController game = GameController.Of(run.world)!;
            lost = game.playState == GameController.PlayState.Failed;
            won = game.playState == GameController.PlayState.Won;
            if (lost || won || game.GetPlayerKing() is not { } king)
                break;
            // The bar is the king's health at every moment, and the warning is on exactly while he is below a third.
            float ratio = king.HP / king.maxHP;
            Assert.Equal(ratio, hud.slider!.value, 3);
            wounded |= ratio < 1f;
            // The first blow of each zone's fight.
            BattleZone? current = game.GetCurrentLevel()?.GetCurrentZone();
            if (current != zone)
            {
                zone = current;
                fightHurtAt = double.NaN;
            }
            if (king.HP < lastHP && double.IsNaN(fightHurtAt))
                fightHurtAt = run.world.clock.timeAsDouble;
            lastHP = king.HP;
            Assert.Equal(ratio < hud.lowHealthRatio, hud.isWarning);
            Assert.Equal(hud.isWarning, vignette.activeSelf);
            // Low, the bar is red through every wound, not the white of a flash.
            if (hud.isWarning)
                Assert.Equal(hud.lowColor, hud.fill!.tint);
            if (hud.isWarning && double.IsNaN(warnedAt))
                warnedAt = run.world.clock.timeAsDouble;
        }
        Assert.True(wounded, "the king was never hurt: the script does not put him in front");
        Assert.True(won || lost, "the level neither ended in a win nor in a defeat");
        if (lost)
        {
            Assert.False(double.IsNaN(warnedAt), "the king fell without a warning");
            double warned = run.world.clock.timeAsDouble - warnedAt, fought = double.IsNaN(fightHurtAt) ? 0.0 : run.world.clock.timeAsDouble - fightHurtAt;
            Assert.True(warned >= WarningSeconds, $"the warning showed only {warned:0.00} s before the king fell");
            Assert.True(fought >= FatalFightSeconds, $"the king fell {fought:0.00} s after the first blow of his last fight");
        }
        Assert.False(vignette.activeSelf, "the warning stays on after the level ended");
    }
}
