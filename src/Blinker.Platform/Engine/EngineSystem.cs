namespace Blinker.Platform.Engine;

/// <summary>
/// A part of the engine that the frame loop calls at fixed points (input, physics, audio, drawing).
/// The loop calls the systems in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>Phase 1: read devices and network events.</summary>
    protected internal virtual void PollInput() { }
    /// <summary>Phase 3, once per physics step after the components' physics-step hooks: step the world, then report triggers and collisions.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>Phase 6, after end-of-frame destruction.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>Phase 6, windowed only: draw the 3D view.</summary>
    protected internal virtual void Draw3D() { }
    /// <summary>Phase 6, windowed only: draw the UI over the 3D view.</summary>
    protected internal virtual void DrawUi() { }
    protected internal virtual void Shutdown() { }
}
