using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Runs;

namespace Wheelwright;

/// <summary>
/// Plays a recorded run again in a headless world of its own, with a memory-only store: no player's data is touched.
/// The physics steps on this one thread, so a replay takes one core (a pool of replays as many cores as it has
/// workers). Jitter's deterministic solve mode keeps the motion the live run had on its worker threads.
/// </summary>
internal static class HeadlessReplay
{
    public static RunReplayResult Play(RunRecording recording, AssetDatabase assets, ILogger log)
    {
        using var world = new GameWorld(log, new HeadlessRenderer { CountsDraws = false }) { Assets = assets };
        PhysicsWorld.Of(world).Settings.Multithreaded = false;
        GameContent.Register(world, assets);
        UiSystem.For(world);
        var level = assets.GetTemplate("Common").GetComponent<LevelManager>()?.levels.FirstOrDefault(l => l.levelId == recording.LevelId);
        if (level is null || !world.HasScene(level.scene)) return new RunReplayResult(recording.LevelId, null, null, 0, $"there is no level {recording.LevelId}");
        world.LoadSceneNow(level.scene);
        return RunReplay.Play(world, recording);
    }
}
