using System.Runtime.InteropServices;
using Wheelwright.Engine;
using Wheelwright.Engine.Raylib;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Wheelwright.Game.Settings;
using Wheelwright.Game.Ui;

namespace Wheelwright;

/// <summary>Sets up the data folder, logging, preferences, content and the world, then runs the frames.</summary>
internal static class GameLauncher
{
    public const string StartScene = "Start";
    private const float HeadlessFrameSeconds = 1f / 60f;

    public static int Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        try { Directory.CreateDirectory(options.DataFolder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"wheelwright: cannot use data folder '{options.DataFolder}': {ex.Message}");
            return 1;
        }

        using var log = new Logger(Path.Combine(options.DataFolder, "wheelwright.log"));
        PreferencesStore.Shared = new PreferencesStore(Path.Combine(options.DataFolder, "preferences.json"), log);
        Analytics.Recorder = new JsonLinesAnalytics(Path.Combine(options.DataFolder, "analytics.jsonl"));

        AssetDatabase assets;
        try { assets = new AssetDatabase(options.AssetsFolder ?? AssetDatabase.FindDefaultRoot()); }
        catch (DirectoryNotFoundException ex)
        {
            stderr.WriteLine($"wheelwright: {ex.Message}");
            return 1;
        }

        using var world = new GameWorld(log, new HeadlessRenderer()) { Assets = assets };
        GameContent.Register(world, assets);

        string scene = options.Scene ?? StartScene;
        if (!world.HasScene(scene))
        {
            stderr.WriteLine($"wheelwright: no scene named '{scene}' (scenes: {string.Join(", ", world.SceneNames.Order(StringComparer.Ordinal))}).");
            return CommandLine.BadUsage;
        }

        log.Info($"Wheelwright starting: scene {scene}, data in {options.DataFolder}");
        EmbeddedCloud cloud;
        try
        {
            var seed = Path.Combine(assets.Root, "cloud", "seed.json");
            cloud = EmbeddedCloud.Start(options, File.Exists(seed) ? seed : null, log);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error($"The embedded backend could not start: {ex.Message}");
            stderr.WriteLine($"wheelwright: the embedded backend could not start: {ex.Message}");
            return 1;
        }
        using var cloudLifetime = cloud;
        // Ctrl+C or a stop signal ends the game the normal way, so quitting components (autosave) still run.
        Action<PosixSignalContext> quit = context =>
        {
            context.Cancel = true;
            world.RequestQuit();
        };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit);
        var clock = new FrameClock();
        var render = new RenderStatsLog();
        string? rendererName = null;
        HeadlessDrive? drive = null;
        try
        {
            UiSystem.For(world);
            // The graphics tier decides the default quality level, and a window only finds it once it is open: until
            // one has, the level waits for the window (which opens without multisampling the first time).
            bool tierKnown = options.Headless || GraphicsQualityManager.RestoreKnownTier();
            GameUi.Install(world, applyQuality: tierKnown);
            if (options.Headless)
            {
                world.LoadSceneNow(scene);
                drive = StartDrive(world, options);
                RunHeadless(world, options, clock, render, drive);
                world.BroadcastApplicationQuit();
            }
            else
            {
                RunWindow(world, options, scene, clock, render, window =>
                {
                    rendererName = window.Renderer.RendererName;
                    log.Info($"Graphics: {rendererName}, tier {window.Renderer.GraphicsTier}");
                    GraphicsQualityManager.RememberTier(window.Renderer.GraphicsTier);
                    if (!tierKnown) new GraphicsQualityManager().OnEnable();
                }, w => drive = StartDrive(w, options), () => drive);
            }
        }
        catch (FormatException ex) when (options.DrivesALevel)
        {
            stderr.WriteLine($"wheelwright: {ex.Message}");
            return CommandLine.BadUsage;
        }
        catch (AssetLoadException ex)
        {
            log.Error($"Content error: {ex.Message}");
            stderr.WriteLine($"wheelwright: content error: {ex.Message}");
            return 1;
        }

        if (options.Frames is not null)
        {
            var report = RunReport.Build(scene, world, log, clock, render);
            if (rendererName is not null) report.With("renderer", rendererName);
            if (drive is not null)
                foreach (var (key, value) in drive.ReportFields()) report.With(key, value?.DeepClone());
            stdout.WriteLine(report.ToJson());
        }
        drive?.Dispose();
        return 0;
    }

    /// <summary>The drive hook, when the run was asked to load a vehicle, drive or follow a script.</summary>
    private static HeadlessDrive? StartDrive(GameWorld world, GameOptions options) =>
        options.DrivesALevel ? HeadlessDrive.Start(world, options.ModelText, options.Drive, options.InputScript) : null;

    private static void RunWindow(GameWorld world, GameOptions options, string scene, FrameClock clock, RenderStatsLog render,
        Action<RaylibWindow> opened, Action<GameWorld> afterLoad, Func<HeadlessDrive?> drive)
    {
        var report = RaylibHost.Run(world, new RaylibHostOptions
        {
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            MeasureFrameTimes = options.Frames is not null,
            OnOpened = (w, window) =>
            {
                UiSystem.For(w).Clipboard = window.Clipboard;
                opened(window);
                w.LoadSceneNow(scene);
                afterLoad(w);
            },
            OnFrame = (w, _) =>
            {
                if (options.Frames is not null) render.Add(w.Renderer.Stats);
                drive()?.OnFrame();
            },
        });
        clock.AddAll(report.FrameMilliseconds);
    }

    private static void RunHeadless(GameWorld world, GameOptions options, FrameClock clock, RenderStatsLog render, HeadlessDrive? drive)
    {
        while (!world.QuitRequested && (options.Frames is null || world.Time.FrameCount < options.Frames))
        {
            clock.Begin();
            world.Tick(HeadlessFrameSeconds);
            if (options.Frames is not null) render.Add(world.Renderer.Stats);
            drive?.OnFrame();
            clock.End();
        }
    }
}
