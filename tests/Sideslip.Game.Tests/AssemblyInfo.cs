// Tests share engine and session statics, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
