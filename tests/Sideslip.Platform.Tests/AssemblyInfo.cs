// The platform tests that set the process-wide link opener and log switch are in one class, which xunit runs one
// test at a time; nothing else here shares state, so the classes may run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
