// Tests run in parallel, apart from those that start an engine host: the engine's state is process-wide and a host's
// start resets it, so they take turns in the one collection below.
