// Game state lives in class-wide fields (one world, one scene), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
