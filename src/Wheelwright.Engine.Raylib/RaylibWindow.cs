using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// The game window with its GL context, and the back ends that need it: renderer, input, audio and clipboard.
/// raylib has one window per process, so only one can be open at a time.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static RaylibWindow? _open;
    private bool _disposed;

    private RaylibWindow()
    {
        Renderer = new RaylibRenderer();
        Input = new RaylibInput();
        Audio = new RaylibAudio();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }
    public RaylibAudio Audio { get; }
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>The player closed the window (or the system asked it to close).</summary>
    public bool CloseRequested => Rl.Raylib.WindowShouldClose();

    /// <summary>Opens a resizable, high-DPI-aware window with 4× multisampling (when <paramref name="antiAliasing"/> asks for any).</summary>
    public static RaylibWindow Open(RaylibHostOptions options, int antiAliasing = 4)
    {
        if (_open is not null) throw new InvalidOperationException("A window is already open; raylib supports one per process.");
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow | Rl.ConfigFlags.HighDpiWindow;
        if (antiAliasing >= 2) flags |= Rl.ConfigFlags.Msaa4xHint;
        if (options.HiddenWindow) flags |= Rl.ConfigFlags.HiddenWindow;
        if (!options.MeasureFrameTimes) flags |= Rl.ConfigFlags.VSyncHint;
        // A display that is busy (a virtual one under load, or one still starting) can refuse a window for a
        // moment: try a few times before giving up.
        for (int attempt = 1; ; attempt++)
        {
            Rl.Raylib.SetConfigFlags(flags);
            Rl.Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (Rl.Raylib.IsWindowReady()) break;
            if (attempt == 3) throw new InvalidOperationException("The window could not be opened (is a display available?).");
            Thread.Sleep(250 * attempt);
        }
        Rl.Raylib.SetWindowMinSize(320, 180);
        FitToMonitor();
        // Escape belongs to the game (menus, cancel), not to raylib's quit shortcut.
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null);
        _open = new RaylibWindow();
        return _open;
    }

    /// <summary>A window larger than the screen it opens on (a small display) would hide its edges: shrink it to fit, keeping its shape.</summary>
    private static void FitToMonitor()
    {
        int monitor = Rl.Raylib.GetCurrentMonitor();
        int screenWidth = Rl.Raylib.GetMonitorWidth(monitor), screenHeight = Rl.Raylib.GetMonitorHeight(monitor);
        int width = Rl.Raylib.GetScreenWidth(), height = Rl.Raylib.GetScreenHeight();
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return;
        float scale = MathF.Min((float)screenWidth / width, (float)screenHeight / height);
        int fitWidth = Math.Max(320, (int)(width * scale)), fitHeight = Math.Max(180, (int)(height * scale));
        Rl.Raylib.SetWindowSize(fitWidth, fitHeight);
        Rl.Raylib.SetWindowPosition((screenWidth - fitWidth) / 2, (screenHeight - fitHeight) / 2);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Audio.Dispose();
        Renderer.Dispose();
        Rl.Raylib.CloseWindow();
        _open = null;
    }
}
