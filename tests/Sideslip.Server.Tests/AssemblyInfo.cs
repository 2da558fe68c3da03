// Each test starts its own backend on a loopback port of its own with a fresh database in its own folder, and the
// server keeps no process-wide state, so the test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
