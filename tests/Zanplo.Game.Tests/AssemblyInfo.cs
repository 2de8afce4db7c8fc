// The game keeps its managers in statics (the level controller, the audio manager), so the
// game's tests run one at a time, each with a fresh runtime and scene.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
