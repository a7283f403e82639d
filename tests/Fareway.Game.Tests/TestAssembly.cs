// The game keeps class-level values for the whole run (the menu's chosen level, the scenes' single
// instances), as the real game does: every new world resets them, so the tests of one process take
// turns. The slow level table runs beside these in a process of its own (Fareway.Levels.Tests).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
