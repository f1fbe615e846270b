using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>Feeds the speed tracker's quick speed to the readout on its object.</summary>
public sealed class SpeedUiUpdater : Component
{
    public SpeedTracker? speedTracker;
    public UIDigitalValue? uiValue;

    protected override void OnCreated() => uiValue = GetComponent<UIDigitalValue>() ?? SceneObject.AddComponent<UIDigitalValue>();

    protected override void OnUpdate()
    {
        if (uiValue is not null && speedTracker.Exists()) uiValue.value = speedTracker.speed;
    }
}
