// The play command runs the game, which keeps process-wide state (preferences, analytics, event hub): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
