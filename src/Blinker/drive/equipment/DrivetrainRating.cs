namespace Blinker.Drive.Equipment;

/// <summary>An engine's maximum power, hp, and torque, N·m.</summary>
public sealed record DrivetrainRating(float MaxPowerHp, float MaxTorqueNm);
