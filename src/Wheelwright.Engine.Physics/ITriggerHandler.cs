namespace Wheelwright.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger reports. Reports go to the components on a collider's object and
/// on its rigid body's object, after the physics step, once per collider pair when the overlap starts and ends.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerLeave(Collider other);
}
