// The engine keeps its clock, input and scene in static facades, as the game's components expect,
// so tests that build an engine must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
