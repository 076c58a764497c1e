// The game keeps process-wide objects bound to the current app; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
