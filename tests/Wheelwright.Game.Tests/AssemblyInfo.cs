using Xunit;

// Each test's world holds its own singletons, event hub, dispatcher queues and preferences: test classes run side
// by side, a few at a time so that the physics workers of each still get a core.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
