using System.Collections;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// A fly-over of the level before the first build: the camera glides through its waypoints looking at a point,
/// then hands over to the game's camera and starts build mode. A click or a key skips it.
/// </summary>
public sealed class IntroCamera : Component
{
    public GameManager? gameManager;

    /// <summary>Camera positions, passed through on a smooth curve.</summary>
    public List<Vector3> waypoints = new();

    /// <summary>Where the camera looks during the flight.</summary>
    public Vector3 lookAt;

    /// <summary>Seconds of the whole flight.</summary>
    public float duration = 4f;

    private CameraController? _controller;
    private bool _finished;

    protected override void OnFirstFrame()
    {
        _controller = GetComponent<CameraController>();
        if (_controller is not null) _controller.Enabled = false;
        OnStartAnimation();
        StartRoutine(Fly());
    }

    public void OnStartAnimation() { }

    public void OnFinishAnimation()
    {
        if (_finished) return;
        _finished = true;
        StopAllRoutines();
        Enabled = false;
        if (_controller is not null) _controller.Enabled = true;
        (gameManager ?? GameManager.Instance())?.StartBuildMode();
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (Time.FrameCount > 2 && (input.PointerPressed || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Escape)))
            OnFinishAnimation();
    }

    private IEnumerator Fly()
    {
        if (waypoints.Count == 0)
        {
            OnFinishAnimation();
            yield break;
        }
        float t = 0f;
        while (t < duration)
        {
            Place(Sample(waypoints, Math.Clamp(t / duration, 0f, 1f)));
            yield return null;
            t += Time.DeltaTime;
        }
        Place(waypoints[^1]);
        OnFinishAnimation();
    }

    private void Place(Vector3 position)
    {
        Transform.Position = position;
        Transform.LookAt(lookAt, Vector3.UnitY);
    }

    /// <summary>A point on the Catmull-Rom curve through the points, eased at both ends; u from 0 to 1.</summary>
    public static Vector3 Sample(IReadOnlyList<Vector3> points, float u)
    {
        if (points.Count == 1) return points[0];
        float eased = u * u * (3f - 2f * u);
        float f = eased * (points.Count - 1);
        int i = Math.Min((int)f, points.Count - 2);
        float s = f - i;
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, points.Count - 1)];
        float s2 = s * s, s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }
}
