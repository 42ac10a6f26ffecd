/*
 * Lays more splats than SplatTrail.Limit through the level context, then runs the fixture's host
 * until the surplus has faded. The test checks which splats went, that the count is back at the
 * limit, and that the next splat reuses a retired one.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Game;

public sealed class SplatTrailTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Inactive splats are returned too, so callers filter on activeInHierarchy to get those on
    /// show.
    /// </summary>
    private List<SpriteRenderer> Splats() => f.world.scene.FindAll<SpriteRenderer>().Where(s => s.gameObject.name.StartsWith("Splat", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Past_the_limit_the_oldest_splats_fade_and_go_back_to_the_pool_while_the_newest_stay()
    {
        GameObject template = f.world.CreateTemplate("Splat");
        template.AddComponent<SpriteRenderer>();
        f.controller.splatPrefabs.Add(template);
        LevelContext context = LevelContext.Of(f.world);
        const int extra = 5;
        // Each splat lies 0.1 further along X, so sorting by X recovers the laying order: with
        // five extra, those at 0 to 0.4 are the oldest.
        for (int i = 0; i < SplatTrail.Limit + extra; i++)
            context.SpawnRandomSplat(isEnemy: true, new Vector3(i * 0.1f, 0f, 0f), 1f);
        List<SpriteRenderer> laid = Splats().OrderBy(s => s.transform.position.X).ToList();
        Assert.Equal(SplatTrail.Limit + extra, laid.Count);

        f.host.RunFor(SplatTrail.FadeSeconds / 2);
        // The oldest are shrinking (they grew for only half their time, then turned round), the newest grow on.
        Assert.True(laid[0].transform.localScale.X < laid[^1].transform.localScale.X);
        f.host.RunFor(SplatTrail.FadeSeconds);

        List<SpriteRenderer> shown = Splats().Where(s => s.gameObject.activeInHierarchy).ToList();
        Assert.Equal(SplatTrail.Limit, shown.Count);
        Assert.Equal(SplatTrail.Limit, context.splatCount);
        Assert.All(laid.Take(extra), s => Assert.False(s.gameObject.activeInHierarchy));
        Assert.All(laid.Skip(extra), s => Assert.Equal(Vector3.One, s.transform.localScale));

        // The pool lays the handed-back ones again: no new copies past the limit.
        context.SpawnRandomSplat(isEnemy: false, new Vector3(-7f, 0f, 0f), 1f);
        // Every earlier splat has X of zero or more, so -7 picks out the new one.
        SpriteRenderer again = Assert.Single(Splats(), s => s.transform.position.X == -7f);
        Assert.Contains(again, laid.Take(extra));
    }
}
