// The engine keeps one current instance per process (its static fronts reach it), so tests that drive it
// must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
