namespace Wheelwright.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear when their collider starts touching another one. Reports go to the
/// components on the collider's object and on its rigid body's object, after the physics step, once per collider pair.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
}
