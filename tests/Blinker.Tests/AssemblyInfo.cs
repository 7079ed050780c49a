// The session selection and the engine's current instance are process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
