// End-to-end tests share the game's statics (session, addresses, cookie store), so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
