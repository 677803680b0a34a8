// Each run keeps its state in its own world, current on the thread that runs it: test classes run
// side by side. A class that changes what the whole process shares runs alone (ProcessWide).
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerClass)]
