// Every test here plays the program as processes of its own and leaves this process's state alone: each class is a
// collection of its own, and the classes run side by side.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
