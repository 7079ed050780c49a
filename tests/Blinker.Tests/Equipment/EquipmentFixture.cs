/*
 * Gives the equipment tests one rig vehicle in its own engine, stepped at a fixed 0.01 s. The
 * pause and controller flags are static and outlive a test, so the constructor clears them before
 * building, then steps one frame so the vehicle has started. Tests advance time through the
 * fixture, read the first lamp on each side, and dispose it to end the engine.
 */
using System.Numerics;
using Blinker.Content.World;
using Blinker.Drive;
using Blinker.Drive.Equipment;
using Blinker.Platform.Engine;

namespace Blinker.Tests.Equipment;

/// <summary>One engine with the rig vehicle floating without gravity, started and ready.</summary>
public sealed class EquipmentFixture : IDisposable
{
    public readonly GameEngine Engine = new(new EngineOptions { RethrowHookExceptions = true });
    public readonly Vehicle Vehicle;
    public const float Dt = 0.01f;

    public EquipmentFixture(int category = 0)
    {
        MainGameplay.paused = false;
        MainGameplay.controller_connected = false;
        Vehicle = EquipmentRig.Build(Vector3.Zero, category, gravity: false);
        Engine.Step(1, Dt);
    }

    public void Seconds(float s) => Engine.StepSeconds(s, Dt);

    public void Turn(float degrees) => Vehicle.Transform.Rotation = Mathx.Euler(0, degrees, 0) * Vehicle.Transform.Rotation;

    public bool LeftLit => Vehicle.blinkers_left[0].IsOn;
    public bool RightLit => Vehicle.blinkers_right[0].IsOn;

    public void Dispose() => Engine.Dispose();
}
