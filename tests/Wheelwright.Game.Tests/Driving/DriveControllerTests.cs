/*
 * Tests how DriveController turns the InputManager's steer, throttle and boost values into vehicle
 * controls, booster thrust and flames on each physics step. Every test works on a DriveRig, a body
 * without gravity or drag, so any change in velocity comes from a push. The usual sequence is to
 * add boosters, pass them to SetBoosters, set the inputs, step and read the vehicle or body. Push
 * packs that sequence into one number for comparing booster kinds.
 */
using System.Numerics;
using Wheelwright.Game.Driving;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

public class DriveControllerTests
{
    /// <summary>
    /// The expected values follow the magnitude raised to 1.5 with the sign kept: 0.5 gives 0.3536
    /// and -0.25 gives -0.125, while 0, 1 and -1 map to themselves.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.35355339f)]
    [InlineData(-1f, -1f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.25f, -0.125f)]
    public void Small_steering_is_gentle_and_full_steering_is_full(float steer, float expected)
    {
        using var rig = new DriveRig();
        rig.Input.driveEnabled = true;
        rig.Input.steer = steer;
        rig.Step();
        Assert.Equal(expected, rig.Vehicle.Steering, 5);
        Assert.Equal(expected, DriveController.SteeringCurve(steer), 5);
    }

    [Fact]
    public void Without_driving_enabled_nothing_pushes_and_every_flame_is_off()
    {
        using var rig = new DriveRig();
        var booster = rig.AddBooster(false, 500, Vector3.Zero);
        var rocket = rig.AddBooster(true, 500, Vector3.Zero);
        rig.Drive.SetBoosters(new[] { booster, rocket });
        rig.Input.throttle = 1f;
        rig.Input.isBoosterTriggered = true;
        // Throttle, brake and one flame start switched on, so the zeros checked below must have
        // been written by the controller and are not just defaults.
        rig.Vehicle.Throttle = 0.7f;
        rig.Vehicle.Brake = 1f;
        booster.flame!.SetActive(true);

        rig.Step(5);

        Assert.Equal(0f, rig.Vehicle.Throttle);
        Assert.Equal(0f, rig.Vehicle.Brake);
        Assert.False(booster.flame.ActiveSelf);
        Assert.False(rocket.flame!.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void Throttle_against_the_travel_alternates_brake_and_throttle_until_the_car_turns_round()
    {
        using var rig = new DriveRig();
        rig.Input.driveEnabled = true;
        rig.Input.throttle = 1f;
        // Runs a step with forward throttle before and after setting the speed, so the vehicle
        // carries a positive throttle into the reversed steps.
        rig.Step();
        rig.Body.Velocity = new Vector3(0, 0, 5);
        rig.Step();
        rig.Input.throttle = -0.5f;
        // A step is judged by the throttle the previous one left on the vehicle. After -0.5
        // against travel along +Z comes full brake with zero throttle, and that zero lets -0.5
        // through again, hence the alternation.
        var seen = new List<(float Throttle, float Brake)>();
        for (int i = 0; i < 4; i++)
        {
            rig.Step();
            seen.Add((rig.Vehicle.Throttle, rig.Vehicle.Brake));
        }
        // The first reversed step still sees last step's forward throttle, so the requested throttle goes through once.
        Assert.Equal(new[] { (-0.5f, 0f), (0f, 1f), (-0.5f, 0f), (0f, 1f) }, seen);

        rig.Body.Velocity = new Vector3(0, 0, -2);
        // The car now moves the way the throttle points. Two steps cover both halves of the
        // alternation, so a brake phase left over from before has ended.
        rig.Step(2);
        Assert.Equal((-0.5f, 0f), (rig.Vehicle.Throttle, rig.Vehicle.Brake));
    }

    [Fact]
    public void No_throttle_means_no_brake_and_no_throttle_booster()
    {
        using var rig = new DriveRig();
        var booster = rig.AddBooster(false, 500, Vector3.Zero);
        rig.Drive.SetBoosters(new[] { booster });
        rig.Input.driveEnabled = true;
        rig.Step(3);
        Assert.Equal(0f, rig.Vehicle.Brake);
        Assert.False(booster.flame!.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    /// <summary>Speed gained along +Z over a fixed number of steps with the given inputs.</summary>
    private static float Push(bool triggerable, float throttle, bool boost)
    {
        using var rig = new DriveRig();
        var booster = rig.AddBooster(triggerable, 600, Vector3.Zero);
        rig.Drive.SetBoosters(new[] { booster });
        rig.Input.driveEnabled = true;
        rig.Input.throttle = throttle;
        rig.Input.isBoosterTriggered = boost;
        rig.Step(10);
        // Ties the flame to real thrust: it must be lit exactly when the body has gained speed.
        Assert.Equal(rig.Body.Velocity.Z > 1e-4f, booster.flame!.ActiveSelf);
        return rig.Body.Velocity.Z;
    }

    [Fact]
    public void Throttle_boosters_push_in_proportion_to_forward_throttle()
    {
        // The boost flag differs between these two runs on purpose. The speeds still stand in the
        // ratio of the throttles, so the flag has no effect on a throttle booster.
        float full = Push(false, 1f, boost: true);
        float half = Push(false, 0.5f, boost: false);
        // Rules out a near-zero full speed, which would make the ratio below meaningless.
        Assert.True(full > 0.5f, $"full throttle gave {full}");
        Assert.Equal(0.5f, half / full, 3);
        // Reverse throttle gives no thrust at all, not thrust backwards.
        Assert.Equal(0f, Push(false, -1f, boost: true));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(0.3f)]
    public void Triggerable_boosters_push_at_full_power_whatever_the_throttle(float throttle)
    {
        // A throttle booster of the same power at full throttle serves as the measure of full
        // power, which avoids a hard-coded speed.
        float reference = Push(false, 1f, boost: false);
        Assert.Equal(reference, Push(true, throttle, boost: true), 3);
        // Full throttle alone does not fire a triggerable booster; it needs the boost flag.
        Assert.Equal(0f, Push(true, 1f, boost: false));
    }

    [Fact]
    public void Off_centre_thrust_turns_the_body()
    {
        using var rig = new DriveRig();
        // The booster sits one unit along +X and pushes along +Z. The cross product of X and Z is
        // -Y, so the body must turn with a negative Y rate.
        rig.Drive.SetBoosters(new[] { rig.AddBooster(false, 600, new Vector3(1, 0, 0)) });
        rig.Input.driveEnabled = true;
        rig.Input.throttle = 1f;
        rig.Step(10);
        Assert.True(rig.Body.AngularVelocity.Y < -1e-3f, $"angular velocity {rig.Body.AngularVelocity}");
    }

    [Fact]
    public void Only_bodies_with_a_triggerable_booster_offer_the_boost()
    {
        using var rig = new DriveRig();
        rig.Drive.SetBoosters(new[] { rig.AddBooster(false, 500, Vector3.Zero) });
        Assert.False(rig.Input.hasTriggerableBoosters);
        // Null is accepted and counts as having no boosters.
        rig.Drive.SetBoosters(null);
        Assert.False(rig.Input.hasTriggerableBoosters);
        rig.Drive.SetBoosters(new[] { rig.AddBooster(true, 500, Vector3.Zero) });
        Assert.True(rig.Input.hasTriggerableBoosters);
    }
}
