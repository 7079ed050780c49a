using Blinker.Platform.Engine;

namespace Blinker.Traffic;

/// <summary>
/// A junction controller: gives right of way to one signal group at a time, in order, on a clock of whole seconds
/// of game time. Each turn is green, then yellow for its last 2 s; every other group is red; no all-red gap.
/// </summary>
public sealed class Semafor : Component
{
    /// <summary>The junction's signal groups, in cycle order.</summary>
    public SemaforPart[] semafoare = [];
    /// <summary>Index of the group that has right of way.</summary>
    public int semOn;
    /// <summary>Length of one group's turn, s (green for all but the last 2).</summary>
    public int greenTime = 11;
    /// <summary>Whole seconds of game time when the current turn began.</summary>
    public int startTime;
    /// <summary>Whole seconds since <see cref="startTime"/>.</summary>
    public int passedSeconds;

    protected override void Start()
    {
        semOn = 0;
        ChangeLights();
        startTime = (int)Time.time;
    }

    protected override void LateUpdate()
    {
        int now = (int)Time.time;
        passedSeconds = now - startTime;
        // At or past rather than only on the second itself, so a frame longer than a second cannot step over
        // the switch and freeze the junction; at normal frame rates it is the same.
        if (passedSeconds >= greenTime)
        {
            startTime = now;
            if (semafoare.Length > 0) semOn = (semOn + 1) % semafoare.Length;
            ChangeLights();
        }
        else if (passedSeconds >= greenTime - 2 && semOn < semafoare.Length)
        {
            semafoare[semOn]?.SetYellow();
        }
    }

    /// <summary>Green to group <see cref="semOn"/>, red to every other.</summary>
    public void ChangeLights()
    {
        for (int i = 0; i < semafoare.Length; i++)
        {
            if (semafoare[i] == null) continue;
            if (i == semOn) semafoare[i].SetGreen();
            else semafoare[i].SetRed();
        }
    }
}
