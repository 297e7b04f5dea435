// Several classes run the game on a headless host, and the game keeps its singletons in static
// fields: tests of different classes would trample each other's, so they run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
