using Kingsmarch.Engine;
using State = Kingsmarch.Game.GameController.PlayState;

namespace Kingsmarch.Game.Tests.Game;

/// <summary>The one owner of the state of play: the moves that make sense, and the time scale each leaves.</summary>
public sealed class PlayFlowTests
{
    // Brings a flow to a state by the moves play makes.
    private static PlayFlow At(World world, State state)
    {
        var flow = new PlayFlow(world);
        if (state == State.Loading)
            return flow;
        flow.Started(default, stoppedByContent: false);
        _ = state switch
        {
            State.Paused => flow.Pause(),
            State.Won => flow.Complete(),
            State.Failed => flow.Fail(),
            _ => true,
        };
        Assert.Equal(state, flow.state);
        return flow;
    }

    [Theory]
    [InlineData(State.Playing, "pause", true, State.Paused, 0f)]
    [InlineData(State.Paused, "resume", true, State.Playing, 1f)]
    [InlineData(State.Playing, "complete", true, State.Won, 1f)]
    [InlineData(State.Playing, "fail", true, State.Failed, 0f)]
    [InlineData(State.Paused, "fail", true, State.Failed, 0f)]
    // Refused: a pause once the flag is taken or the king has fallen, a second completion, a defeat after a
    // win, a completion while paused or loading, a resume of what is not paused.
    [InlineData(State.Won, "pause", false, State.Won, 1f)]
    [InlineData(State.Failed, "pause", false, State.Failed, 0f)]
    [InlineData(State.Won, "complete", false, State.Won, 1f)]
    [InlineData(State.Won, "fail", false, State.Won, 1f)]
    [InlineData(State.Paused, "complete", false, State.Paused, 0f)]
    [InlineData(State.Loading, "complete", false, State.Loading, 1f)]
    [InlineData(State.Playing, "resume", false, State.Playing, 1f)]
    public void A_move_is_taken_or_refused_by_where_play_stands(State from, string move, bool taken, State to, float timeScale)
    {
        using var world = new World();
        PlayFlow flow = At(world, from);
        // Each move taken is heard once, by its own event; a refused one by none.
        var heard = new List<string>();
        flow.started += _ => heard.Add("start");
        flow.paused += () => heard.Add("pause");
        flow.resumed += () => heard.Add("resume");
        flow.won += _ => heard.Add("complete");
        flow.lost += _ => heard.Add("fail");

        bool result = move switch
        {
            "pause" => flow.Pause(),
            "resume" => flow.Resume(),
            "complete" => flow.Complete(),
            "fail" => flow.Fail(),
            _ => throw new ArgumentException(move),
        };

        Assert.Equal(taken, result);
        Assert.Equal(to, flow.state);
        Assert.Equal(timeScale, world.clock.timeScale);
        Assert.Equal(taken ? [move] : [], heard);
    }

    [Fact]
    public void A_level_built_with_a_content_problem_stays_stopped_and_a_reload_runs_time_again()
    {
        using var world = new World();
        var flow = new PlayFlow(world);
        flow.Started(default, stoppedByContent: true);
        Assert.Equal(0f, world.clock.timeScale);

        flow.Reloading();
        Assert.Equal(State.Loading, flow.state);
        Assert.Equal(1f, world.clock.timeScale);
    }
}
