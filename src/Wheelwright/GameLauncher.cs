using System.Runtime.InteropServices;
using Wheelwright.Engine;
using Wheelwright.Engine.Raylib;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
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

    /// <summary>How long one backend request may take before it counts as failed.</summary>
    private static readonly TimeSpan CloudTimeout = TimeSpan.FromSeconds(15);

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
        var seed = Path.Combine(assets.Root, "cloud", "seed.json");
        var startup = new StartupTimes(scene == StartScene ? StartScene : null);
        var cloud = EmbeddedCloud.Start(options, File.Exists(seed) ? seed : null, log, startup.BackendReady);
        DeviceIdentifier.Folder = options.DataFolder;
        CloudConnection.Current = new CloudConnection(cloud.BaseUrl.ContinueWith(
            t => CloudConnection.CreateClient(t.Result, CloudTimeout), TaskScheduler.Default));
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
            var ui = UiSystem.For(world);
            // The graphics tier decides the default quality level, and a window only finds it once it is open: until
            // one has, the level waits for the window (which opens without multisampling the first time).
            bool tierKnown = options.Headless || GraphicsQualityManager.RestoreKnownTier();
            GameUi.Install(world, applyQuality: tierKnown);
            var session = options.InputScript is { } script && UiSession.Parse(script) is { Count: > 0 } steps ? new UiSession(ui, steps) : null;
            if (options.Headless)
            {
                world.LoadSceneNow(scene);
                drive = StartDrive(world, options, session is not null);
                RunHeadless(world, options, clock, render, drive, session, startup);
                world.BroadcastApplicationQuit();
            }
            else
            {
                RunWindow(world, options, scene, clock, render, session, window =>
                {
                    rendererName = window.Renderer.RendererName;
                    log.Info($"Graphics: {rendererName}, tier {window.Renderer.GraphicsTier}");
                    GraphicsQualityManager.RememberTier(window.Renderer.GraphicsTier);
                    if (!tierKnown) new GraphicsQualityManager().OnEnable();
                }, w => drive = StartDrive(w, options, session is not null), () => drive, startup);
            }
        }
        catch (FormatException ex) when (options.DrivesALevel)
        {
            stderr.WriteLine($"wheelwright: {ex.Message}");
            return CommandLine.BadUsage;
        }
        catch (UiSessionException ex)
        {
            log.Error($"The UI session stopped: {ex.Message}");
            stderr.WriteLine($"wheelwright: the UI session stopped at {ex.Message}");
            return 1;
        }
        catch (AssetLoadException ex)
        {
            log.Error($"Content error: {ex.Message}");
            stderr.WriteLine($"wheelwright: content error: {ex.Message}");
            return 1;
        }

        if (options.Frames is not null)
        {
            var report = RunReport.Build(scene, world, log, clock, render).With("startup", startup.ToJson());
            if (rendererName is not null) report.With("renderer", rendererName);
            if (drive is not null)
                foreach (var (key, value) in drive.ReportFields()) report.With(key, value?.DeepClone());
            stdout.WriteLine(report.ToJson());
        }
        drive?.Dispose();
        return 0;
    }

    /// <summary>The drive hook, when the run was asked to load a vehicle, drive or follow a script.</summary>
    private static HeadlessDrive? StartDrive(GameWorld world, GameOptions options, bool playerPresent) =>
        options.DrivesALevel ? HeadlessDrive.Start(world, options.ModelText, options.Drive, options.InputScript, playerPresent) : null;

    private static void RunWindow(GameWorld world, GameOptions options, string scene, FrameClock clock, RenderStatsLog render,
        UiSession? session, Action<RaylibWindow> opened, Action<GameWorld> afterLoad, Func<HeadlessDrive?> drive, StartupTimes startup)
    {
        var report = RaylibHost.Run(world, new RaylibHostOptions
        {
            FrameLimit = options.Frames,
            Input = session,
            // A session's steps are at frames: each frame is the headless frame, so the replay follows the same course.
            FixedFrameSeconds = session is null ? null : HeadlessFrameSeconds,
            ScreenshotPath = options.ScreenshotPath,
            MeasureFrameTimes = options.Frames is not null,
            OnOpened = (w, window) =>
            {
                UiSystem.For(w).Clipboard = window.Clipboard;
                // Only a run with a window opens links in the browser; headless ones keep the world's opener, which opens nothing.
                w.LinkOpener = new SystemLinkOpener(w.Log);
                opened(window);
                w.LoadSceneNow(scene);
                afterLoad(w);
            },
            OnFrame = (w, _) =>
            {
                startup.FrameDone(w);
                if (options.Frames is not null) render.Add(w.Renderer.Stats);
                drive()?.OnFrame();
            },
        });
        clock.AddAll(report.FrameMilliseconds);
    }

    private static void RunHeadless(GameWorld world, GameOptions options, FrameClock clock, RenderStatsLog render, HeadlessDrive? drive, UiSession? session,
        StartupTimes startup)
    {
        while (!world.QuitRequested && (options.Frames is null || world.Time.FrameCount < options.Frames))
        {
            clock.Begin();
            session?.Poll(world.Input, world.Screen);
            world.Tick(HeadlessFrameSeconds);
            startup.FrameDone(world);
            if (options.Frames is not null) render.Add(world.Renderer.Stats);
            drive?.OnFrame();
            clock.End();
        }
    }
}
