using Kingsmarch.Automation;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Generation;

/// <summary>Levels made by the generator, checked and played over the shipped content.</summary>
public sealed class GeneratedLevelTests : IDisposable
{
    private readonly TempFolder overlay = new("km-generated-");

    public void Dispose() => overlay.Dispose();

    private string Overlay(RoadPlan plan, string? json = null) => LevelJudge.WriteOverlay(overlay.path, plan.name, json ?? LevelWriter.Write(plan));

    [Theory]
    [InlineData(1UL, 1)]
    [InlineData(7UL, 2)]
    [InlineData(3UL, 4)]
    [InlineData(11UL, 5)]
    [InlineData(5UL, 7)]
    [InlineData(9UL, 9)]
    [InlineData(2UL, 10)]
    public void A_generated_level_passes_the_content_check_and_the_same_seed_writes_the_same_level(ulong seed, int difficulty)
    {
        RoadPlan plan = LevelGenerator.Plan(seed, difficulty);
        string json = LevelWriter.Write(plan);
        Assert.Equal(json, LevelWriter.Write(LevelGenerator.Plan(seed, difficulty)));
        Assert.NotEqual(json, LevelWriter.Write(LevelGenerator.Plan(seed + 1, difficulty)));

        using var world = new World(new WorldOptions
        {
            contentRoot = RepoContent.Folder(),
            contentOverlay = Overlay(plan, json),
            componentAssemblies = [GameAssembly.assembly],
        });
        Assert.Empty(ContentValidator.CheckLevel(world, "Levels/" + plan.name));
        // Its catalogue of one names it, and the catalogue check loads it.
        Assert.Empty(LevelDB.CheckCatalogue(world.resources, loadTemplates: true));
    }

    [Fact]
    public void Harder_levels_bring_more_of_the_vocabulary()
    {
        RoadPlan easy = LevelGenerator.Plan(4, 1), hard = LevelGenerator.Plan(4, 10);
        Assert.DoesNotContain(easy.pieces, p => p is SpikeTrap or EnemyGroup { towers: > 0 } or EnemyGroup { boss: true });
        Assert.True(hard.pieces.OfType<EnemyGroup>().Count() > easy.pieces.OfType<EnemyGroup>().Count());
        Assert.Contains(hard.pieces.OfType<EnemyGroup>().SelectMany(g => g.units), u => u.unit is "Archer" or "Knight" or "Catapult" or "Tank" or "Dragon");
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelGenerator.Plan(4, 11));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(10)]
    public void The_seed_chooses_the_biome_at_every_difficulty(int difficulty)
    {
        string[] biomes = Enumerable.Range(1, 50).Select(seed => LevelGenerator.Plan((ulong)seed * 1000, difficulty).biome).ToArray();

        Assert.Equal(LevelGenerator.Biomes.Order(), biomes.Distinct().Order());
        // No look stands for the difficulty: none takes more than half the roads.
        Assert.True(biomes.GroupBy(b => b).Max(g => g.Count()) <= 25, string.Join(", ", biomes.GroupBy(b => b).Select(g => $"{g.Key} {g.Count()}")));
    }

    [Fact]
    public void A_generated_level_is_won_with_the_better_gates_and_by_half_the_army_at_most_with_the_worse()
    {
        // A plan the generator's judge takes at its first roll (the run's second level, seed 1 + 1000).
        RoadPlan plan = LevelGenerator.Plan(1001, 2);
        string folder = Overlay(plan);

        TrialResult good = LevelTrial.Play(RepoContent.Folder(), folder, seed: 1, GatePicks.Better, [GameAssembly.assembly]);
        TrialResult worse = LevelTrial.Play(RepoContent.Folder(), folder, seed: 1, GatePicks.Worse, [GameAssembly.assembly]);

        Assert.Null(good.problem);
        Assert.True(good.won, $"the better picks lost after {good.secondsToFlag:0} s");
        Assert.True(good.armyAtCastle > 1);
        Assert.True(!worse.won || worse.armyAtCastle * 2 <= good.armyAtCastle, $"the worse picks won with {worse.armyAtCastle} against {good.armyAtCastle}");
    }

    [Fact]
    public void The_judge_gives_the_same_verdict_with_its_plays_side_by_side()
    {
        RoadPlan plan = LevelGenerator.Plan(1001, 2);
        string folder = Overlay(plan);

        Verdict inTurn = LevelJudge.Judge(RepoContent.Folder(), folder, plan.name, plan.difficulty, [GameAssembly.assembly]);
        var heard = new System.Collections.Concurrent.ConcurrentBag<int>();
        Verdict atOnce = LevelJudge.Judge(RepoContent.Folder(), folder, plan.name, plan.difficulty, [GameAssembly.assembly], heard.Add, sideBySide: true);

        Assert.True(inTurn.accepted, inTurn.reason);
        Assert.Equal((inTurn.accepted, inTurn.reason, inTurn.medianArmy, inTurn.margin), (atOnce.accepted, atOnce.reason, atOnce.medianArmy, atOnce.margin));
        Assert.Equal(inTurn.good.Select(r => r.armyAtCastle), atOnce.good.Select(r => r.armyAtCastle));
        Assert.Equal(LevelJudge.GoodSeeds.Length, atOnce.good.Count);
        // Every play was told once, counted up to all of them.
        Assert.Equal(Enumerable.Range(1, LevelJudge.PlaysPerLevel), heard.Order());
    }

    [Fact]
    public void The_judge_refuses_a_level_whose_best_play_brings_a_handful_to_the_castle()
    {
        // The better picks win it on seed 1 with 5 at the castle. (Should the game's fights or the generator
        // change so that this level is no longer won thinly, pick another thin one: the rule is what is tested.)
        RoadPlan plan = LevelGenerator.Plan(13500, 9);

        Verdict v = LevelJudge.Judge(RepoContent.Folder(), Overlay(plan), plan.name, plan.difficulty, [GameAssembly.assembly]);

        Assert.False(v.accepted);
        Assert.Single(v.good);
        Assert.True(v.good[0].won);
        Assert.InRange(v.good[0].armyAtCastle, 1, LevelJudge.ArmyFloor(9) - 1);
        Assert.Equal($"the better picks brought {v.good[0].armyAtCastle} to the castle on seed 1, under the 11 of difficulty 9", v.reason);
    }

    [Theory]
    // A difficulty-1 level every random player wins, judged for difficulty 10: refused at the third win.
    [InlineData(2001UL, 1, 10, "the random picks won 3 of 3 played, outside the 0-2 of 8 of difficulty 10: too easy")]
    // A difficulty-5 level, judged for difficulty 1 (all eight random players must win): refused at the first loss.
    [InlineData(1001UL, 5, 1, "too hard")]
    public void The_judge_refuses_a_level_outside_the_band_of_the_difficulty_it_is_judged_for(ulong seed, int madeAt, int judgedAt, string why)
    {
        RoadPlan plan = LevelGenerator.Plan(seed, madeAt);

        Verdict v = LevelJudge.Judge(RepoContent.Folder(), Overlay(plan), plan.name, judgedAt, [GameAssembly.assembly]);

        Assert.False(v.accepted);
        Assert.EndsWith(why, v.reason, StringComparison.Ordinal);
        // Refused on the band, before the better picks' other seeds were played.
        Assert.Single(v.good);
        Assert.True(v.good[0].won);
        (int fewest, int most) = LevelJudge.RandomWinsBand(judgedAt);
        Assert.True(v.randomWins > most || v.randomWins < fewest, v.reason);
    }

    [Fact]
    public void The_difficulty_bands_fall_from_every_random_player_winning_to_a_quarter_at_most()
    {
        int plays = LevelJudge.RandomSeeds.Length;
        var bands = Enumerable.Range(LevelGenerator.MinDifficulty, LevelGenerator.MaxDifficulty).Select(LevelJudge.RandomWinsBand).ToList();

        Assert.True(bands[0].fewest >= 0.9 * plays, $"difficulty 1 lets through {bands[0].fewest} of {plays}");
        Assert.True(bands[^1].most <= 0.25 * plays, $"difficulty 10 lets through {bands[^1].most} of {plays}");
        for (int i = 1; i < bands.Count; i++)
        {
            Assert.InRange(bands[i].fewest, 0, bands[i].most);
            // Each band below the one before: neither end higher, the two not the same.
            Assert.True(bands[i].fewest <= bands[i - 1].fewest && bands[i].most <= bands[i - 1].most && bands[i] != bands[i - 1], $"difficulty {i + 1}: {bands[i]} after {bands[i - 1]}");
        }
    }

    [Fact]
    public void The_judge_refuses_a_level_the_content_check_refuses_and_says_why()
    {
        RoadPlan plan = LevelGenerator.Plan(3, 3);
        string json = LevelWriter.Write(plan).Replace("\"Spearman\"", "\"Pikeman\"", StringComparison.Ordinal);

        Verdict v = LevelJudge.Judge(RepoContent.Folder(), Overlay(plan, json), plan.name, plan.difficulty, [GameAssembly.assembly]);

        Assert.False(v.accepted);
        Assert.StartsWith("the content check: ", v.reason, StringComparison.Ordinal);
        Assert.Contains("Pikeman", v.reason, StringComparison.Ordinal);
        Assert.Empty(v.good);
    }
}
