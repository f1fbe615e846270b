using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Driving;

public class WeaponTests
{
    private static RigidBody Target(GameWorld world, Vector3 position, string tag = "", float? multiplier = null)
    {
        var o = new SceneObject("Target") { Tag = tag };
        o.Transform.LocalPosition = position;
        var body = (RigidBody)o.AttachComponent(new RigidBody { Mass = 10, UseGravity = false, Drag = 0, AngularDrag = 0 });
        o.AttachComponent(new SphereCollider { Radius = 0.5f });
        if (multiplier is { } m) o.AttachComponent(new Explodable { explosionPowerMultiplier = m });
        world.AddToScene(o);
        return body;
    }

    private static Bullet MakeBullet(GameWorld world, Vector3 position, SceneObject? explosion = null)
    {
        var o = new SceneObject("Shell") { Tag = Bullet.BULLET_TAG };
        o.Transform.LocalPosition = position;
        o.AttachComponent(new RigidBody { Mass = 1, UseGravity = false, Drag = 0 });
        o.AttachComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        var bullet = (Bullet)o.AttachComponent(new Bullet { explosionTemplate = explosion });
        world.AddToScene(o);
        return bullet;
    }

    [Fact]
    public void A_blast_pushes_bodies_in_range_by_their_multiplier_and_spares_other_shells()
    {
        using var t = new GameTestWorld();
        var plain = Target(t.World, new Vector3(10, 0, 0));
        var doubled = Target(t.World, new Vector3(-10, 0, 0), multiplier: 2f);
        var far = Target(t.World, new Vector3(0, 0, 31));
        var shell = Target(t.World, new Vector3(0, 0, -5), tag: Bullet.BULLET_TAG);
        var bullet = MakeBullet(t.World, Vector3.Zero);
        t.Step();

        bullet.Explode();
        t.Step(3);

        Assert.True(bullet.SceneObject.IsDestroyed);
        Assert.True(plain.Velocity.X > 0.01f, $"plain {plain.Velocity}");
        Assert.True(doubled.Velocity.X < -0.01f, $"doubled {doubled.Velocity}");
        Assert.Equal(2f, doubled.Velocity.Length() / plain.Velocity.Length(), 2);
        Assert.True(plain.Velocity.Y > 0f, "the blast lifts what it pushes");
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(Vector3.Zero, shell.Velocity);
    }

    [Fact]
    public void A_shell_that_hits_nothing_explodes_by_itself_after_ten_seconds()
    {
        using var t = new GameTestWorld();
        var bullet = MakeBullet(t.World, new Vector3(0, 50, 0));
        t.Step();
        bullet.Fire();
        Assert.Equal(new Vector3(0, 0, bullet.speed), bullet.SceneObject.GetComponent<RigidBody>()!.Velocity);
        t.Step(594);
        Assert.False(bullet.SceneObject.IsDestroyed);
        t.Step(8);
        Assert.True(bullet.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_shell_explodes_on_the_surface_it_reaches()
    {
        using var t = new GameTestWorld();
        var wall = t.World.CreateObject("Wall", position: new Vector3(0, 0, 10));
        wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 1);
        var flash = new SceneObject("Flash");
        var bullet = MakeBullet(t.World, Vector3.Zero, flash);
        t.Step();
        bullet.Fire();
        t.Step(30);

        Assert.True(bullet.SceneObject.IsDestroyed);
        var blast = Assert.Single(t.World.ActiveScene.RootObjects, o => o.Name == "Flash");
        Assert.Equal(9f, blast.Transform.Position.Z, 1);
    }

    [Fact]
    public void One_press_fires_every_gun_point_of_every_gun_and_reloading_blocks_the_next()
    {
        using var f = new CarFixture();
        f.Place("Beam2", new Vector3(0.5f, 0, 0), yaw: 90f);
        f.Place("Cannon", new Vector3(0, 1, 0));
        f.Place("Cannon", new Vector3(1, 1, 0));
        var trigger = f.Assets.GetAsset<GameEvent>("events/TriggerGun");
        var controls = f.World.CreateObject("Controls").AddComponent<GunController>();
        controls.onTriggerGun = trigger;
        f.Car.SetDriveMode();
        GameEvents.InvokeStartDrive();

        controls.OnButtonPressed();
        Assert.Equal(4, f.World.FindAll<Bullet>().Count);
        f.Test.Step();
        controls.OnButtonPressed();
        Assert.Equal(4, f.World.FindAll<Bullet>().Count);
        Assert.False(controls.IsCharged);
    }

    [Fact]
    public void The_launcher_s_missiles_show_while_loaded()
    {
        using var f = new CarFixture();
        f.Place("Cube", Vector3.Zero);
        f.Place("MissileLauncher", new Vector3(0, 1, 0));
        var controls = f.World.CreateObject("Controls").AddComponent<GunController>();
        controls.onTriggerGun = f.Assets.GetAsset<GameEvent>("events/TriggerGun");
        controls.onGunLoaded = f.Assets.GetAsset<GameEvent>("events/GunLoaded");
        f.Car.SetDriveMode();
        var launcher = f.Car.mainCarBody!.parts!.SceneObject.GetComponentInHierarchy<MissileLauncher>()!;

        controls.OnButtonPressed();
        Assert.False(launcher.missiles!.ActiveSelf);
        Assert.Equal(2, f.World.FindAll<Bullet>().Count);
        f.Test.Step(3 * 60);
        Assert.False(launcher.missiles.ActiveSelf);
        f.Test.Step(61 + 2);
        Assert.True(controls.IsCharged);
        Assert.True(launcher.missiles.ActiveSelf);

        controls.OnButtonPressed();
        GameEvents.InvokeStartDrive();
        Assert.True(launcher.missiles.ActiveSelf);
        Assert.True(controls.IsCharged);
    }

    [Fact]
    public void The_fire_button_shows_only_while_a_gun_listens()
    {
        using var t = new GameTestWorld();
        var changed = new GameEvent();
        var trigger = new GameEvent { hasSubscribersChanged = changed };
        var button = t.World.CreateObject("FireButton");
        var fill = t.World.CreateObject("Fill", button.Transform).AddComponent<Wheelwright.Engine.Ui.Image>();
        var fireButton = button.AddComponent<GunButton>();
        fireButton.chargingImage = fill;
        var controls = new SceneObject("Controls");
        var controller = (GunController)controls.AttachComponent(new GunController { onTriggerGun = trigger, gunButton = fireButton });
        t.World.AddToScene(controls);
        Assert.False(button.ActiveSelf);

        var gun = (Gun)t.World.CreateObject("Gun").AttachComponent(new Gun { onTriggerGun = trigger });
        gun.RegisterControls();
        Assert.True(button.ActiveSelf);
        controller.OnButtonPressed();
        t.Step(60);
        Assert.Equal(0.25f, fill.FillAmount, 1);
        gun.SceneObject.Destroy();
        Assert.False(button.ActiveSelf);
    }
}
