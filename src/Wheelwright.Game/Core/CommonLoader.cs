using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Core;

/// <summary>Creates the shared "Common" object when a level scene is opened without the start scene.</summary>
public sealed class CommonLoader : Component
{
    public const string CommonId = "Common";

    [Required] public SceneObject? commonTemplate;
    public string currentLevelId = "";

    protected override void OnCreated()
    {
        if (Singleton.GetInstance(CommonId) is not null) return;
        var common = World.Instantiate(commonTemplate!, position: Vector3.Zero, rotation: Quaternion.Identity);
        common.Name = CommonId;
        if (!string.IsNullOrEmpty(currentLevelId))
        {
            var levels = LevelManager.Instance ?? throw new InvalidOperationException("The common template has no level manager.");
            levels.currentLevelId = currentLevelId;
        }
    }
}
