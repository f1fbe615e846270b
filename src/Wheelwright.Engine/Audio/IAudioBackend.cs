namespace Wheelwright.Engine;

/// <summary>Turns the world's audio sources into sound once a frame (the window back end; none when headless).</summary>
public interface IAudioBackend : IDisposable
{
    void Update(GameWorld world);
}
