/*
 * Starts each campaign level headless, finds its linked gates, and checks that half the drawn
 * widths of both titles together stay below the distance between them.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>Two gates of a pair never run their labels together ("CatapulWarrior"), in every shipped level.</summary>
public sealed class GateLabelTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-gatelabel-", create: false);

    public void Dispose() => dataFolder.Dispose();

    [Theory]
    [MemberData(nameof(RepoContent.CampaignLevels), MemberType = typeof(RepoContent))]
    public void A_pairs_labels_as_drawn_stay_apart(int levelId)
    {
        using HeadlessHost host = GameWorld.Start(dataFolder.path, level: levelId);
        // Any screen scale will do: labels shrink by the same share at every distance.
        const float pixelsPerUnit = 100f;
        float Width(ProductionGate g)
        {
            TextMesh3D title = g.gateTitleText!;
            // The width is measured in pixels and divided by the same scale, so it comes back in
            // world units and can be compared with a distance.
            return TextMetrics.WidestLine(title.lines, title.DrawnScale(pixelsPerUnit), host.world.ui.textWidth) / pixelsPerUnit;
        }
        int pairs = 0;
        foreach (ProductionGate gate in host.world.scene.FindAll<ProductionGate>())
        {
            // Passing this test is also what lets Width read the title without a null check.
            if (gate.deactivateGate is not { } other || gate.gateTitleText is null || other.gateTitleText is null)
                continue;
            float apart = System.Numerics.Vector3.Distance(gate.gateTitleText.transform.position, other.gateTitleText.transform.position);
            // Half of each width counts: titles 2 and 3 wide reach 2.5 and need more than that
            // between them.
            float reach = Width(gate) / 2f + Width(other) / 2f;
            Assert.True(reach < apart, $"level {levelId}: \"{gate.gateTitleText.text}\" and \"{other.gateTitleText.text}\" reach {reach:0.00} m towards each other, {apart:0.00} m apart");
            pairs++;
        }
        // A level whose gates were all skipped would otherwise pass with nothing compared.
        Assert.True(pairs > 0, $"level {levelId} has no gate pair");
    }
}
