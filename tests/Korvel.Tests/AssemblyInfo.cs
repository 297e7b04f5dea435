// The engine keeps the running runtime in a thread-local; tests in one class share a thread, but
// several classes at once would fight over static helpers such as Time, so they run one by one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
