// The window tests each start the program; one at a time keeps their frame times honest.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
