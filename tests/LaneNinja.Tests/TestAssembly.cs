// The game's controllers publish themselves in class-wide fields and the engine remembers the last runtime
// that ran a frame, so tests run one at a time: two scenes side by side would read each other's state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
