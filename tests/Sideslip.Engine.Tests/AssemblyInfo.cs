// Engine tests share the current runtime and the static preference store.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
