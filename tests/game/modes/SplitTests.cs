using Platform;
using Platform.UI;
using TruckGame.Modes;
using TruckGame.Online;
using TruckGame.Vehicle;

namespace GameTests.Modes;

public class SplitTests
{
    /// <summary>A recorder stepped by hand on a truck with no world, and the ghost's splits against a run with gates at given steps.</summary>
    sealed class Race : IDisposable
    {
        readonly TestEngine t = new();
        public readonly RunRecorder Recorder;
        public readonly RaceGhost Ghost;
        public readonly Label Split;
        readonly CarController car;

        public Race(int ghostStart, params int[] ghostGates)
        {
            var hud = new GameObject("HUD");
            Recorder = hud.AddComponent<RunRecorder>();
            Ghost = hud.AddComponent<RaceGhost>();
            Ghost.recorder = Recorder;
            Split = new GameObject("split").AddComponent<Label>();
            Ghost.splitLB = Split;
            car = new GameObject("truck").AddComponent<CarController>();
            Recorder.Attach(car, "Jeep_03");
            t.Frames(1);
            var run = new GhostRun(1, 0) { StartStep = ghostStart, FinishStep = ghostGates[^1] + 100, GateCount = ghostGates.Length };
            ghostGates.CopyTo(run.GateSteps, 0);
            Ghost.Use(run, "GHOST");
        }

        public void StepTo(int running)
        {
            while (Recorder.RunningSteps < running) Recorder.Step(car);
        }

        public void Dispose() => t.Dispose();
    }

    [Theory]
    // the ghost's start line and gate 1 (running steps), the player's, and the split shown at gate 1
    [InlineData(10, 110, 10, 110, "GATE 1  0.0 s")]      // the same step
    [InlineData(10, 110, 40, 140, "GATE 1  0.0 s")]      // left the spawn later: the splits count from the start line
    [InlineData(10, 110, 10, 112, "GATE 1  0.0 s")]      // 0.04 s behind rounds to nothing
    [InlineData(10, 110, 10, 113, "GATE 1  +0.1 s")]     // 0.06 s behind
    [InlineData(10, 110, 10, 107, "GATE 1  \u22120.1 s")] // 0.06 s ahead
    [InlineData(10, 200, 10, 110, "GATE 1  \u22121.8 s")] // 90 steps ahead
    public void The_split_at_a_gate_is_the_players_time_from_the_start_line_against_the_ghosts(
        int ghostStart, int ghostGate, int start, int gate, string shown)
    {
        using var race = new Race(ghostStart, ghostGate, ghostGate + 100);
        race.StepTo(start);
        race.Ghost.Started();
        race.StepTo(gate);
        race.Ghost.Gate(1);
        Assert.Equal(shown, race.Split.Text);
    }

    [Fact]
    public void Only_the_next_gate_counts_and_the_finish_splits_on_the_whole_time()
    {
        using var race = new Race(0, 100, 200);
        race.Ghost.Started();
        race.StepTo(150);
        race.Ghost.Gate(2);                   // gate 1 missed: no split, no gate kept
        Assert.Equal("", race.Split.Text);
        Assert.Equal(0, race.Recorder.Run.GateCount);
        race.Ghost.Gate(1);
        Assert.Equal("GATE 1  +1.0 s", race.Split.Text);
        race.StepTo(230);
        race.Ghost.Gate(2);
        Assert.Equal("GATE 2  +0.6 s", race.Split.Text);
        race.StepTo(290);                     // the ghost finished at step 300
        race.Ghost.Finished(replaying: true);
        Assert.Equal("FINISH  \u22120.2 s", race.Split.Text);
    }
}
