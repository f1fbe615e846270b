namespace Wheelwright.Game.Core;

/// <summary>What start-up calls on the cloud manager of the start scene to bring the online side up.</summary>
public interface ICloudStart
{
    void Init();
}
