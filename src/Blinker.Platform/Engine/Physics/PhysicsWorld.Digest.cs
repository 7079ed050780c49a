namespace Blinker.Platform.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// A fingerprint of every body's pose and velocities, bit for bit: two drives that give the same one have moved
    /// the same. For checks that a drive repeats; the value means nothing across builds.
    /// </summary>
    public ulong StateDigest()
    {
        // FNV-1a over the raw bits: a difference in the last bit of any body shows.
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= BitConverter.SingleToUInt32Bits(f); h *= 1099511628211UL; }
        foreach (var pb in _bodies)
        {
            ref var d = ref pb.Body.Data;
            Mix(d.Position.X); Mix(d.Position.Y); Mix(d.Position.Z);
            Mix(d.Orientation.X); Mix(d.Orientation.Y); Mix(d.Orientation.Z); Mix(d.Orientation.W);
            Mix(d.Velocity.X); Mix(d.Velocity.Y); Mix(d.Velocity.Z);
            Mix(d.AngularVelocity.X); Mix(d.AngularVelocity.Y); Mix(d.AngularVelocity.Z);
        }
        return h;
    }
}
