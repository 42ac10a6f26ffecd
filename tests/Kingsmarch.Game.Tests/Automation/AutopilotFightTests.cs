using System.Numerics;
using Kingsmarch.Automation;

namespace Kingsmarch.Game.Tests.Automation;

/// <summary>How the autopilot leads a fight, on a small field of the battle fixture.</summary>
public sealed class AutopilotFightTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_king_does_not_follow_a_flyer_back_up_the_road()
    {
        PlayerKing king = f.King(f.blue, new Vector3(0f, 0f, -20f));
        for (int i = 0; i < 3; i++)
            f.Soldier(f.blue, new Vector3(i - 1f, 0f, -18f)).Init(f.blue, king, null);
        // The zone's last enemy, a flyer 45 m back the way the army came.
        f.Place<NPCUnit>(f.red, new Vector3(0f, 0f, 25f), u => u.unitLandType = Unit.UnitLandType.Air);
        PlayFlow.Of(f.world).Started(default, stoppedByContent: false);
        var autopilot = new Autopilot();

        for (int frame = 0; frame < 120; frame++)
        {
            autopilot.Step(f.world);
            f.host.Step();
        }

        Assert.Equal("holding the fight's ground", autopilot.doing);
        Assert.InRange(king.transform.position.Z, -21f, -19f);
    }
}
