// Every stunt course played to its win by the autopilot with every car, in a process of its own so it
// runs beside the other game tests. The game's class-level values belong to one run, so the cases of
// this process take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
