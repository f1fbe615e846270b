using Wheelwright.Engine;

namespace Wheelwright.Game.Items;

/// <summary>A joining place on a part: its transform gives the position and the outward direction (+Z).</summary>
public sealed class SnapPoint : Component
{
    /// <summary>The part object this point is joined to; null while free. A destroyed part counts as none.</summary>
    public SceneObject? connectedWith;
    public SnapPointType type;
    public List<SnapPointType> connectsWith = new();

    /// <summary>Each accepts the other's kind; one-sided listings do not join.</summary>
    public static bool AreCompatible(SnapPoint a, SnapPoint b) => a.connectsWith.Contains(b.type) && b.connectsWith.Contains(a.type);

    public bool IsConnected => connectedWith.Exists();
}
