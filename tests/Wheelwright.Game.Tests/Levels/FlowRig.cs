using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Tests.Levels;

/// <summary>A level reduced to its game flow: the controller, the input manager, a win checker and optionally a countdown.</summary>
internal sealed class FlowRig : IDisposable
{
    public FlowRig(bool countdown)
    {
        Test = new GameTestWorld();
        GameEvents.StartDrive += CountStartDrive;
        Input = World.CreateObject("Input").AddComponent<InputManager>();
        Checker = World.CreateObject("Goal").AddComponent<FixedScoreWinChecker>();
        var root = new SceneObject("GameManager");
        Manager = (GameManager)root.AttachComponent(new GameManager { winChecker = Checker });
        if (countdown)
        {
            var label = new SceneObject("CountDown");
            Label = (Label)label.AttachComponent(new Label());
            CountDown = (StartCountDown)label.AttachComponent(new StartCountDown());
            label.SetActive(false);
            World.AddToScene(label);
            Manager.startCountDown = CountDown;
        }
        World.AddToScene(root);
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelUnlocked, s => Unlocked.Add(s.Message));
        Test.Step();
    }

    public GameTestWorld Test { get; }
    public GameWorld World => Test.World;
    public GameManager Manager { get; }
    public InputManager Input { get; }
    public FixedScoreWinChecker Checker { get; }
    public StartCountDown? CountDown { get; }
    public Label? Label { get; }
    public List<string> Unlocked { get; } = new();
    public int StartDriveCount { get; private set; }

    private void CountStartDrive() => StartDriveCount++;

    /// <summary>Steps whole seconds of game time, plus one frame so a step due on the second has run.</summary>
    public void Seconds(int seconds) => Test.Step(seconds * 60 + 1);

    public void Dispose()
    {
        GameEvents.StartDrive -= CountStartDrive;
        Test.Dispose();
    }
}

/// <summary>Wins with a fixed score when told to.</summary>
internal sealed class FixedScoreWinChecker : WinChecker
{
    public int StatsBuilt { get; private set; }

    public override GameStats createGameStats()
    {
        StatsBuilt++;
        return new GameStats(TimeSpan.FromSeconds(1), 42);
    }
}
