// The session selection and the engine's current instance are process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Blinker.Tests
{
    internal static class TestProcess
    {
        // The tests run as the game does: with the hash seed the game pins as it starts.
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void PinHashSeed() => global::Blinker.Platform.Engine.HashSeed.Pin();
    }
}
