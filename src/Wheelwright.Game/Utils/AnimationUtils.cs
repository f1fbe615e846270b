using System.Collections;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Utils;

/// <summary>Frame-stepped tweens; the caller starts the returned routine on one of its components.</summary>
public static class AnimationUtils
{
    /// <summary>Moves a transform's world position to <paramref name="newPosition"/> over <paramref name="time"/> seconds, linearly.</summary>
    public static IEnumerator AnimatePosition(Transform transform, Vector3 newPosition, float time, Action? onCompleted = null) =>
        Tween(() => transform.Position, p => transform.Position = p, newPosition, time, onCompleted, Vector3.Lerp);

    /// <summary>Scrolls a scroll view's horizontal normalised position to <paramref name="newHorizontalNormalizedPosition"/> over <paramref name="time"/> seconds.</summary>
    public static IEnumerator AnimateScrollHorizontal(ScrollView scrollRect, float newHorizontalNormalizedPosition, float time) =>
        Tween(() => scrollRect.NormalizedPosition.X,
            x => scrollRect.NormalizedPosition = scrollRect.NormalizedPosition with { X = x },
            newHorizontalNormalizedPosition, time, null, MathUtil.Lerp);

    /// <summary>The same tween over any value: read the start, write each step, land exactly on the target.</summary>
    internal static IEnumerator Tween<T>(Func<T> read, Action<T> write, T target, float time, Action? onCompleted, Func<T, T, float, T> lerp)
    {
        var start = read();
        float elapsed = 0f;
        var world = GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        while (elapsed < time)
        {
            elapsed += world.Time.DeltaTime;
            write(lerp(start, target, MathUtil.Clamp01(elapsed / time)));
            yield return null;
        }
        write(target);
        onCompleted?.Invoke();
    }
}
