// Tests that run the game in this process share the engine's current world and the framework's
// static services: they all fall in the assembly's one default collection and run one at a time.
// Classes that only start the game as child processes name a collection of their own (ChildRuns)
// and run beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
// Runs started from these tests go through the game's start-up hooks.
[assembly: Engine.StartupHooks(typeof(Antline.AntlineStartup))]
