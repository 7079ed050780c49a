namespace Blinker.Platform.Engine.Physics;

/// <summary>How AddForce reads its vector: N or m/s² spread over the step, or N·s or m/s at once.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
