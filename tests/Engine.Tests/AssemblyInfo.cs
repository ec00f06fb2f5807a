using Xunit;

// The engine keeps one world per process, the way a game does; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
