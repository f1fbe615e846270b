using Wheelwright.Engine;

namespace Wheelwright.Engine.Tests;

/// <summary>A fresh world per test, stepped at 60 frames a second.</summary>
internal sealed class TestWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public GameWorld World { get; } = new(new Logger(console: false));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(Frame);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Records its lifecycle calls into a shared journal.</summary>
internal sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    private void Log(string what) => Journal.Add($"{Label}:{what}");
    protected override void OnCreated() => Log("created");
    protected override void OnEnabled() => Log("enabled");
    protected override void OnFirstFrame() => Log("first");
    protected override void OnUpdate() => Log("update");
    protected override void OnLateUpdate() => Log("late");
    protected override void OnPhysicsStep() => Log("physics");
    protected override void OnDisabled() => Log("disabled");
    protected override void OnDestroyed() => Log("destroyed");
}
