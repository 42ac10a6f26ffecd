using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>A won level's reward survives a run that ends between the win and earn.</summary>
public sealed class RewardDurabilityTests : IDisposable
{
    private readonly TempFolder killedFolder = new("km-killed-", create: false);
    private string killed => killedFolder.path;

    public void Dispose()
    {
        killedFolder.Dispose();
    }

    [Fact]
    public void A_run_killed_between_the_flag_and_earn_has_the_plain_reward_paid_at_the_next_start()
    {
        int reward;
        using (var run = new ScriptedWorld("level1-win.txt", level: 1))
        {
            // 55 s: the flag has fallen, the soldiers climb, earn is not yet pressed.
            run.RunTo(55.0);
            GameController game = GameController.Of(run.world)!;
            Assert.Equal(GameController.PlayState.Won, game.playState);
            Assert.Equal(0, game.GetGem());
            reward = game.GetPlayerArmy()!.activeUnits.Count;
            // Killed here: what is on disk is what the store wrote at its own times, not what a clean exit would add.
            Directory.CreateDirectory(killed);
            foreach (string file in Directory.GetFiles(run.dataFolder))
                File.Copy(file, Path.Combine(killed, Path.GetFileName(file)));
        }

        using var next = new HeadlessHost(new WorldOptions
        {
            contentRoot = RepoPaths.Of("content"),
            dataDirectory = killed,
            componentAssemblies = [GameAssembly.assembly],
        }, 1f / 60f);
        Assert.True(GameScene.Install(next.world), GameController.ContentErrorOf(next.world));
        next.Run(3);

        Assert.Equal(75, reward);
        Assert.Equal(2, next.world.store.GetInt(PersistenceManager.LevelKey));
        Assert.Equal(reward, GameController.Of(next.world)!.GetGem());
        Assert.Equal(reward, next.world.store.GetInt(PersistenceManager.GemKey));
        Assert.Equal(0, next.world.store.GetInt(PersistenceManager.UnclaimedRewardKey));
        // Paid once: the start after that pays nothing more.
        GameController.Of(next.world)!.RestartCurrentScene();
        next.Run(3);
        Assert.Equal(reward, GameController.Of(next.world)!.GetGem());
    }
}
