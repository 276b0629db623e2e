// The engine is global state (scenes, frame, folders): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
