namespace Blinker.Platform.Engine.Physics;

/// <summary>Dynamic bodies are simulated; kinematic ones move exactly as set and push dynamic ones; static ones never move.</summary>
public enum BodyKind { Dynamic, Kinematic, Static }
