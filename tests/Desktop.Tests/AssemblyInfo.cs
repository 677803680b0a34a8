// Every window opens in a child process under a display of its own, yet the draw counts a window
// reports were seen to shift when window tests ran side by side on a loaded machine: one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
