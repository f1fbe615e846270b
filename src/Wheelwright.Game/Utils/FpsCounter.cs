using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Utils;

/// <summary>Debug overlay: the frame rate averaged over the last 200 frames.</summary>
public sealed class FpsCounter : Component
{
    private const int _maxFpsHistory = 200;
    private readonly Queue<float> _fpsList = new(_maxFpsHistory);
    private float _listSum;
    private float _fps;
    private float _averageFps;

    public float AverageFps => _averageFps;

    protected override void OnFirstFrame()
    {
        _fpsList.Clear();
        for (int i = 0; i < _maxFpsHistory; i++) _fpsList.Enqueue(0f);
        _listSum = 0f;
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        _fps = dt > 0 ? 1f / dt : 0f;
        _listSum = _listSum + _fps - _fpsList.Dequeue();
        _fpsList.Enqueue(_fps);
        _averageFps = _listSum / _maxFpsHistory;
    }

    protected override void OnLateUpdate()
    {
        var overlay = World.Renderer.Overlay;
        overlay.FillRect(new Rect(5, 5, 225, 60), Color.Grey);
        overlay.Text(Label(_averageFps), new Vector2(12, 12), 45, Color.Black);
    }

    internal static string Label(float averageFps) => $"FPS: {MathF.Round(averageFps, MidpointRounding.ToEven):0}";
}
