using Jitter2;
using Jitter2.Collision;

namespace Blinker.Platform.Engine.Physics;

/// <summary>
/// Where physics steps spend their time, summed over the steps since the last <see cref="Clear"/>: our own
/// passes around the solver and the solver's stages as it reports them. Milliseconds.
/// </summary>
public sealed class PhysicsPhases
{
    public int Steps;
    public double SyncMs, PushMs, SolverMs, PullMs, TriggersMs, ContactsMs;
    /// <summary>The solver's stages (names as the solver gives them) and its broad phase's.</summary>
    public readonly double[] Solver = new double[(int)World.Timings.Last];
    public readonly double[] Tree = new double[(int)DynamicTree.Timings.Last];
    public double TotalMs => SyncMs + PushMs + SolverMs + PullMs + TriggersMs + ContactsMs;

    public static IEnumerable<string> SolverNames => Enum.GetNames<World.Timings>().Take((int)World.Timings.Last);
    public static IEnumerable<string> TreeNames => Enum.GetNames<DynamicTree.Timings>().Take((int)DynamicTree.Timings.Last);

    internal void Add(PhysicsWorld w, long t0, long t1, long t2, long t3, long t4, long t5, long t6)
    {
        Steps++;
        SyncMs += WallClock.TicksToMs(t1 - t0);
        PushMs += WallClock.TicksToMs(t2 - t1);
        SolverMs += WallClock.TicksToMs(t3 - t2);
        PullMs += WallClock.TicksToMs(t4 - t3);
        TriggersMs += WallClock.TicksToMs(t5 - t4);
        ContactsMs += WallClock.TicksToMs(t6 - t5);
        var s = w.Jitter.DebugTimings;
        for (int i = 0; i < Solver.Length && i < s.Length; i++) Solver[i] += s[i];
        var t = w.Jitter.DynamicTree.DebugTimings;
        for (int i = 0; i < Tree.Length && i < t.Length; i++) Tree[i] += t[i];
    }

    public void Clear()
    {
        Steps = 0;
        SyncMs = PushMs = SolverMs = PullMs = TriggersMs = ContactsMs = 0;
        Array.Clear(Solver);
        Array.Clear(Tree);
    }
}
