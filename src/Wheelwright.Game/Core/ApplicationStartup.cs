using Wheelwright.Engine;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Core;

/// <summary>Runs first in the start scene: dispatcher, starting levels, service objects, cloud start.</summary>
public sealed class ApplicationStartup : Component
{
    internal static readonly string[] StartingLevels = { "Adventure", "TheCity", "TrainingGrounds", "Quest1", "PerformanceTest" };

    private static ApplicationStartup? _instance;

    /// <summary>Service objects that start inactive and are switched on by start-up, in order.</summary>
    public List<SceneObject> singletons = new();

    /// <summary>When set, its level loads as soon as start-up has run.</summary>
    public LevelSelector? startupLevel;

    /// <summary>The scene opened once the title has shown (the main menu); empty stays on the start scene.</summary>
    public string menuScene = "";

    /// <summary>
    /// How long the title shows before the menu opens. None by default: the title stays on screen while the menu
    /// loads, and a player who launched the game wants the menu (within 2 s of launch on a software renderer).
    /// </summary>
    public float titleSeconds;

    protected override void OnCreated()
    {
        MainThreadDispatcher.initDispatcher(false);
        if (!_instance.Exists())
        {
            SceneObject.SetActive(true);
            _instance = this;
            Init();
        }
        else
        {
            var own = SceneObject;
            own.Destroy();
            foreach (var s in singletons) if (s.Exists()) s.Destroy();
        }
        if (startupLevel.Exists()) startupLevel.LoadLevel();
        else if (!string.IsNullOrEmpty(menuScene) && ReferenceEquals(_instance, this))
        {
            var world = World;
            Schedule("OpenMenu", titleSeconds, () => SceneLoader.Load(world, menuScene));
        }
    }

    private void Init()
    {
        World.Log.Info($"Graphics tier: {GraphicsTier.Describe(World)}");
        foreach (var level in StartingLevels) UserData.UnlockLevel(level);
        foreach (var s in singletons) if (s.Exists()) s.SetActive(true);

        var cloud = World.FindFirst<ICloudStart>();
        if (cloud is null) World.Log.Warning("No cloud manager in the start scene; skipped the cloud start.");
        else cloud.Init();
    }
}
