// One at a time: engine tests side by side still meet in state the process shares (a warm
// mixer's or a physics step's order changed under a neighbour), so the classes do not run in parallel.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
