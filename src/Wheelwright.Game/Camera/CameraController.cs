using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Utils;

// The namespace is plural so that it does not hide the engine's Camera type from the rest of the game.
namespace Wheelwright.Game.Cameras;

/// <summary>
/// The orbit camera of the build screen (and of driving where no follow camera exists): it keeps a smoothed
/// distance to a target and turns towards a smoothed rotation. The pointer orbits it while the owner allows
/// it, two touches pinch-zoom and the mouse wheel zooms within the same limits; in drive mode it swings behind
/// the vehicle's direction of travel on its own.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Distance change per pixel of pinch-gap change.</summary>
    public const float PINCH_SPEED = 0.007f;

    /// <summary>Fraction of the distance one mouse-wheel notch zooms.</summary>
    public const float WHEEL_ZOOM_STEP = 0.12f;

    public Transform? target;

    /// <summary>Smoothed vehicle velocity in drive mode (three-sample average of the speed tracker).</summary>
    public Func<Vector3>? velocitySource;

    public bool driveMode;
    public float desiredDistance;
    public Quaternion desiredRotation = Quaternion.Identity;
    public float xSpeed = 0.01f;
    public float ySpeed = 0.03f;
    public float yMinLimit = 10f;
    public float yMaxLimit = 80f;
    public float distanceMin = 5f;
    public float distanceMax = 40f;
    public Vector2 startDragPosition;
    public bool dragging;
    public float x;
    public float y;

    private bool _allowControls;
    private Wheelwright.Engine.Camera? _camera;
    private readonly Dictionary<int, Vector2> _lastTouches = new();

    /// <summary>Pointer control allowed; switching it off also ends a drag.</summary>
    public bool AllowControls
    {
        get => _allowControls;
        set
        {
            _allowControls = value;
            if (!value) dragging = false;
        }
    }

    protected override void OnCreated() => _camera = GetComponent<Wheelwright.Engine.Camera>();

    protected override void OnFirstFrame()
    {
        desiredRotation = Transform.Rotation;
        if (target is { } t && t.SceneObject.Exists()) desiredDistance = Vector3.Distance(Transform.Position, t.Position);
    }

    protected override void OnLateUpdate()
    {
        var input = World.Input;
        if (target is { } targetTransform && targetTransform.SceneObject.Exists())
        {
            var t = targetTransform.Position;
            float d = Vector3.Distance(Transform.Position, t);
            if (AllowControls)
            {
                if (input.Touches.Count == 2 && Pinch(input) is { } pinched) d = pinched;
                if (input.PointerPressed) StartDragging();
                if (dragging) Orbit(input.PointerPosition, d);
            }
            if (input.ScrollDelta != 0f && !UiUtils.IsPointerOverUIObject(World))
                desiredDistance = Math.Clamp(desiredDistance * MathF.Pow(1f - WHEEL_ZOOM_STEP, input.ScrollDelta), distanceMin, distanceMax);
            if (input.PointerReleased) dragging = false;
            if (driveMode && !dragging) FollowTravel();
            AdjustPosition(t);
        }
        RememberTouches(input);
    }

    /// <summary>Begins an orbit drag from the current yaw and pitch.</summary>
    public void StartDragging()
    {
        var euler = Transform.EulerAngles;
        x = euler.Y;
        y = euler.X;
        startDragPosition = World.Input.PointerPosition;
        dragging = true;
    }

    private void Orbit(Vector2 pointer, float distance)
    {
        float yaw = x + distance * ((pointer.X - startDragPosition.X) * xSpeed);
        // Screen Y runs downwards here, so dragging up (smaller Y) lowers the camera as on a Y-up screen.
        float pitch = y + (pointer.Y - startDragPosition.Y) * ySpeed * 3f;
        if (pitch < -360f) pitch += 360f;
        if (pitch > 360f) pitch -= 360f;
        pitch = Math.Clamp(pitch, yMinLimit, yMaxLimit);
        desiredRotation = MathUtil.FromEulerDegrees(new Vector3(pitch, yaw, 0f));
    }

    /// <summary>Two touches: ends any drag and zooms by the change of their gap; returns the distance for this frame.</summary>
    private float? Pinch(InputState input)
    {
        dragging = false;
        var a = input.Touches[0];
        var b = input.Touches[1];
        if (!_lastTouches.TryGetValue(a.Id, out var pa) || !_lastTouches.TryGetValue(b.Id, out var pb)) return null;
        if (pa == a.Position && pb == b.Position) return null;
        float previousGap = Vector2.Distance(pa, pb);
        float currentGap = Vector2.Distance(a.Position, b.Position);
        desiredDistance = Math.Clamp(desiredDistance + (previousGap - currentGap) * PINCH_SPEED, distanceMin, distanceMax);
        return desiredDistance;
    }

    private void RememberTouches(InputState input)
    {
        _lastTouches.Clear();
        foreach (var touch in input.Touches) _lastTouches[touch.Id] = touch.Position;
    }

    private void FollowTravel()
    {
        if (velocitySource is null) return;
        var v = velocitySource();
        if (v.Length() <= 0.4f) return;
        // Never aim upwards with a climbing vehicle, and only half as steeply with a falling one.
        v.Y = MathF.Min(0f, v.Y) * 0.5f;
        float speed = v.Length();
        var dir = speed > 0.00001f ? v / speed : Vector3.Zero;
        float k = MathF.Max(0.7f - 0.02f * speed, 0.35f);
        var look = dir - k * Vector3.UnitY;
        if (look.LengthSquared() > 1e-12f) desiredRotation = MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
    }

    /// <summary>One smoothing step towards the desired rotation and distance, then look at the target.</summary>
    public void AdjustPosition(Vector3 targetCentre)
    {
        float dt = Time.DeltaTime;
        var r = Quaternion.Lerp(Transform.Rotation, desiredRotation, Math.Clamp(dt * 3f, 0f, 1f));
        float a = Vector3.Distance(Transform.Position, targetCentre);
        float s = Math.Clamp(dt * 7f, 0f, 1f);
        float distance = a + (desiredDistance - a) * s;
        Transform.Position = targetCentre + Vector3.Transform(new Vector3(0f, 0f, -distance), r);
        Transform.LookAt(targetCentre, Vector3.UnitY);
    }

    /// <summary>The camera this controller moves.</summary>
    public Wheelwright.Engine.Camera? OwnCamera => _camera;
}
