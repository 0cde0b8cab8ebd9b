// windows, the sound card and child processes are shared by the whole machine, so tests run one at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
