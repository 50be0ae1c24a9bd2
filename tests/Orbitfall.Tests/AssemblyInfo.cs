// The engine and the game keep program-wide static state (the engine's warning writer, physics
// settings), so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
