using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Tests.Car;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>
/// Plays the shipped game through its screen, headless at a fixed resolution: scripted pointer and key steps go
/// into the input model before each frame, as the window's input does, and nothing else touches the game.
/// </summary>
internal sealed class ScreenPlayer : IDisposable
{
    private readonly Queue<UiSession> _sessions = new();

    private ScreenPlayer(GameTestWorld test)
    {
        Test = test;
        Ui = UiSystem.For(test.World);
    }

    public GameTestWorld Test { get; }
    public GameWorld World => Test.World;
    public UiSystem Ui { get; }
    public InputState Input => World.Input;
    public GameManager? Manager => GameManager.Instance();
    public CarBuilder Builder => Manager?.carBuilder ?? throw new InvalidOperationException("No level is open.");

    /// <summary>Opens a scene of the shipped content, the screen at <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static ScreenPlayer Open(string scene, int width = 1280, int height = 720)
    {
        var test = new GameTestWorld();
        var db = GameContent.Open();
        ComponentTypes.Register(typeof(UiSystem).Assembly);
        test.World.Assets = db;
        db.RegisterScenes(test.World);
        test.World.Screen.Width = width;
        test.World.Screen.Height = height;
        var player = new ScreenPlayer(test);
        Game.Ui.GameUi.Install(test.World);
        test.World.LoadSceneNow(scene);
        return player;
    }

    /// <summary>Runs after every frame, as the launcher runs its headless driver.</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Frames as the window runs them: scripted input polled, then the world ticked.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_sessions.TryPeek(out var session))
            {
                session.Poll(Input, World.Screen);
                if (session.Finished) _sessions.Dequeue();
            }
            Test.Step();
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Plays steps whose frames count from the next frame, then a few frames for the screen to settle.</summary>
    public void Play(params UiStep[] steps)
    {
        var session = Begin(steps);
        while (_sessions.Contains(session)) Step();
        Step(SettleFrames);
    }

    /// <summary>Queues steps to play from the next frame on while the caller steps and watches.</summary>
    public UiSession Begin(params UiStep[] steps)
    {
        var session = new UiSession(Ui, steps);
        _sessions.Enqueue(session);
        return session;
    }

    /// <summary>Frames a player's next action comes after the last (panels that just opened have found their place).</summary>
    public const int SettleFrames = 6;

    public void StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        throw new InvalidOperationException($"Not within {maxFrames} frames: {what ?? "the condition"}.");
    }

    /// <summary>Steps in real time until <paramref name="condition"/> holds, while replies come back from the backend.</summary>
    public void StepUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new InvalidOperationException($"Not within {timeout.TotalSeconds:0} s: {what}.");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Where the shown control with this caption is on screen.</summary>
    public Vector2 Locate(string caption) => UiLocator.Locate(Ui, caption);

    public bool Shows(string caption) => UiLocator.Find(Ui, caption) is not null;

    /// <summary>Clicks the shown control with this caption, once nothing lies over it any more (a fading loading screen).</summary>
    public void Click(string caption)
    {
        StepUntil(() => Clickable(caption), 300, $"\"{caption}\" clickable");
        var at = Locate(caption);
        // A real click: over the control first, held for about a sixth of a second.
        Play(UiStep.Move(0, at), UiStep.Down(2, at), UiStep.Up(2 + HoldFrames, at));
    }

    private bool Clickable(string caption)
    {
        if (UiLocator.Find(Ui, caption) is not { } target) return false;
        var hits = Ui.Raycaster.Raycast(target.RectTransform.ScreenRect.Center);
        for (var t = hits.Count > 0 ? hits[0].Transform : null; t is not null; t = t.Parent)
            if (ReferenceEquals(t, target.Transform)) return true;
        return false;
    }

    public void Click(Vector2 at) => Play(UiStep.Move(0, at), UiStep.Down(2, at), UiStep.Up(2 + HoldFrames, at));

    /// <summary>Frames a click is held, as a player's finger rests on the button for about a sixth of a second.</summary>
    public const int HoldFrames = 9;

    /// <summary>Presses, moves in even steps a frame apart, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 12)
    {
        var steps = new List<UiStep> { UiStep.Move(0, from), UiStep.Down(1, from) };
        for (int i = 1; i <= moves; i++) steps.Add(UiStep.Move(1 + i, Vector2.Lerp(from, to, i / (float)moves)));
        steps.Add(UiStep.Up(moves + 3, to));
        Play(steps.ToArray());
    }

    /// <summary>
    /// Drags a part card out of the drawer (up, out of the list) and across to where a world point shows, and lets
    /// go. The point is looked at again every frame, as a player's eye follows it while the camera settles.
    /// </summary>
    public void DragPartTo(string card, Vector3 world)
    {
        var from = Locate(card);
        var lifted = from - new Vector2(0, 160 * World.Screen.UiScale);
        Do(UiStep.Move(0, from));
        Do(UiStep.Down(0, from));
        for (int i = 1; i <= 4; i++) Do(UiStep.Move(0, Vector2.Lerp(from, lifted, i / 4f)));
        for (int i = 1; i <= 10; i++) Do(UiStep.Move(0, Vector2.Lerp(lifted, ScreenOf(world), i / 10f)));
        for (int i = 0; i < 20; i++) Do(UiStep.Move(0, ScreenOf(world)));
        Do(UiStep.Up(0, ScreenOf(world)));
        Step(SettleFrames);
    }

    /// <summary>Feeds steps into the next frame and runs it.</summary>
    public void Do(params UiStep[] steps)
    {
        new UiSession(Ui, steps).Poll(Input, World.Screen);
        Test.Step();
        AfterFrame?.Invoke();
    }

    public void Press(Key key, int frames = 1) => Play(UiStep.Press(0, key, frames));

    /// <summary>Where a world point shows on screen through the main camera.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Engine.Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose() => Test.Dispose();
}
