namespace Wheelwright.Engine.Physics;

/// <summary>
/// Drives the vehicle on its object from the keyboard: arrows or WASD steer and give throttle, Space brakes.
/// Throttle against the direction of travel brakes first and reverses once the vehicle has stopped.
/// </summary>
public sealed class KeyboardVehicleInput : Component
{
    protected override void OnPhysicsStep()
    {
        var vehicle = GetComponent<VehicleController>();
        if (vehicle is null) return;
        var input = World.Input;
        float throttle = (Down(input, Key.Up, Key.W) ? 1f : 0f) - (Down(input, Key.Down, Key.S) ? 1f : 0f);
        float steer = (Down(input, Key.Right, Key.D) ? 1f : 0f) - (Down(input, Key.Left, Key.A) ? 1f : 0f);
        bool opposing = throttle != 0f && vehicle.ForwardSpeed * throttle < -0.5f;
        vehicle.Steering = steer;
        vehicle.Throttle = opposing ? 0f : throttle;
        vehicle.Brake = input.IsKeyDown(Key.Space) || opposing ? 1f : 0f;
    }

    private static bool Down(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);
}
