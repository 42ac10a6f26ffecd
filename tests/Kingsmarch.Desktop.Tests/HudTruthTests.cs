/*
 * Plays a stored level with the autopilot at a fixed sixtieth of a second and, after each step,
 * recounts the world to compare it with the HUD. The counts come from the units and zones
 * themselves, so a panel that lags by a frame or misses a death fails on that very frame. Each
 * message carries the level and the game time, to find the frame again.
 */
using System.Globalization;
using Kingsmarch.Automation;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Tests;

/// <summary>The HUD against the world, frame by frame, through whole shipped levels the autopilot plays.</summary>
public sealed class HudTruthTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-hudtruth-", create: false);

    public void Dispose() => dataFolder.Dispose();

    /// <summary>
    /// Culture-free digits, so the comparison with the panels' text does not hang on the machine's
    /// locale.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // A zone is done when its exit gate has swung open, or, without one, once its last enemy is down.
    private static bool Done(BattleZone zone) => zone.battleZoneGate is { gateType: BattleZoneGate.GateType.ExitGate } gate
        ? gate.IsOpened() && gate.gateBlock is not { activeSelf: true }
        : zone.GetActiveEnemyUnits().Count == 0;

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(11)]
    public void Every_frame_the_panels_and_the_markers_say_what_the_world_holds(int levelId)
    {
        using var host = new HeadlessHost(new World(new WorldOptions
        {
            contentRoot = RepoPaths.Of("content"),
            dataDirectory = dataFolder.path,
            componentAssemblies = [GameAssembly.assembly],
        }), 1f / 60f);
        // Must be stored before the scene is installed, since the stored level is the one built.
        host.world.store.SetInt(PersistenceManager.LevelKey, levelId);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
        var pilot = new Autopilot();
        GameController game = GameController.Of(host.world)!;
        UIHudController hud = UIHudController.Of(host.world)!;
        UIHudArmyStatus blue = hud.armyStatusList.Single(s => s.armyType == Unit.ArmyType.Blue);
        UIHudArmyStatus red = hud.armyStatusList.Single(s => s.armyType == Unit.ArmyType.Red);
        int frames = 0, fielded = 0;
        while (game.playState != GameController.PlayState.Won)
        {
            pilot.Step(host.world);
            host.Step();
            // Counted on every step, also those outside play: 60 * 240 is 14,400 steps, or 240 s
            // of game time, so a stuck pilot fails rather than hangs.
            Assert.True(++frames < 60 * 240, "the level was not won in four minutes");
            Assert.NotEqual(GameController.PlayState.Failed, game.playState);
            // Panels are compared only during play. The step that wins the level also skips the
            // checks and ends the loop.
            if (game.playState != GameController.PlayState.Playing)
                continue;
            string at = $"level {levelId} at {frames / 60f:0.00} s";
            Level level = game.GetCurrentLevel()!;
            List<BattleZone> zones = level.GetBattleZones();
            int army = game.GetPlayerArmy()!.activeUnits.Count(u => u.unitType == Unit.UnitType.Soldier && !u.IsDead());
            int enemies = zones.Sum(z => z.GetActiveEnemyUnits().Count(u => !u.IsDead()));
            // The highest number seen standing at once so far. The total may not drop below it as
            // enemies die: if 12 stood and 5 are left, "of 11" fails.
            fielded = Math.Max(fielded, enemies);
            Assert.True(N(army) == blue.armyCountText!.text, $"{at}: the army panel says {blue.armyCountText.text}, the army has {army}");
            Assert.True(N(enemies) == red.armyCountText!.text, $"{at}: the enemy panel says {red.armyCountText.text}, the zones hold {enemies}");
            int of = game.GetArmy(Unit.ArmyType.Red)!.fieldedCount;
            Assert.True(enemies <= of && fielded <= of, $"{at}: the enemy panel reads {enemies} of {of}, and {fielded} stood at once");
            Assert.Equal("of " + N(of), red.armyStatusText!.text);
            UIPlayerProgressSlider bar = UIPlayerProgressSlider.Of(host.world)!;
            Assert.True(bar.IsReached(0), $"{at}: the start's marker is empty");
            // Marker 0 is the start, so zone k has marker k + 1: three zones use markers 1 to 3.
            // Equality checks both ways, so a marker filled too early fails as well as one filled
            // late.
            for (int k = 0; k < zones.Count; k++)
                Assert.True(Done(zones[k]) == bar.IsReached(k + 1), $"{at}: zone {zones[k].name} is {(Done(zones[k]) ? "" : "not ")}done but its marker says otherwise");
        }
        // Won: the last zone's marker, the final one, is reached.
        UIPlayerProgressSlider end = UIPlayerProgressSlider.Of(host.world)!;
        Assert.True(end.IsReached(end.GetCheckpoints().Count - 1));
    }
}
