// A process has one window and one DISPLAY, and the car choice flags and the match counter are process-wide, as in
// the game: tests run one at a time (the other test projects run beside this one).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
