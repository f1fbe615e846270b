using Xunit;

// Game code keeps process-wide state (event hub, singleton registry, dispatcher queues): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
