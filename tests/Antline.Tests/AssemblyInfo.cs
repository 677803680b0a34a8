// Tests that run the game in this process share the game's singletons (the hub, the leader, the
// HUD, the pause menu, the ant pools are statics of the process): they all fall in the assembly's
// one default collection and run one at a time.
// Classes that only start the game as child processes name a collection of their own (ChildRuns)
// and run beside them.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
// Runs started from these tests go through the game's start-up hooks.
[assembly: Engine.StartupHooks(typeof(Antline.AntlineStartup))]
