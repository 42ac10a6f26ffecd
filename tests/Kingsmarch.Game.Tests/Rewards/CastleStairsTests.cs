using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Rewards;

/// <summary>The shipped castle's stairs: a step on every box of its reward meter, where the meter lays the box out.</summary>
public sealed class CastleStairsTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-stairs-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    [Fact]
    public void Each_box_of_the_meter_carries_its_own_step()
    {
        using HeadlessHost host = GameWorld.Start(data);
        List<RewardBox> boxes = RewardMeter.GetStairs();
        Transform stops = StairMeter.instance!.stopPointsRoot!.transform;

        Assert.Equal(RewardMeter.instance!.rewardBoxCount, boxes.Count);
        Assert.True(stops.childCount >= boxes.Count, $"{stops.childCount} steps for {boxes.Count} boxes");
        for (int i = 0; i < boxes.Count; i++)
        {
            // A step stands on the top of its box.
            Vector3 top = boxes[i].transform.position + new Vector3(0f, 0.8f, 0f);
            float off = Vector3.Distance(top, stops.GetChild(i).position);
            Assert.True(off < 0.05f, $"step {i + 1} stands {off:0.00} m from its box");
        }
    }
}
