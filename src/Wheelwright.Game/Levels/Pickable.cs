using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Levels;

/// <summary>
/// A spare part hidden in the level: it lights up while the vehicle is within <see cref="PICK_DISTANCE"/>, and a
/// click on it from that close adds one of the part to the inventory and removes it from the level.
/// </summary>
public sealed class Pickable : Component
{
    public const float PICK_DISTANCE = 10f;

    public ItemData? ItemData;

    private Car.Car? _playerCar;
    private Outline? _outline;
    private bool _outlined;
    private GameManager? _gameManager;

    public bool IsOutlined => _outlined;

    protected override void OnCreated()
    {
        _outline = GetComponent<Outline>();
        _outlined = _outline is { Enabled: true };
    }

    protected override void OnFirstFrame()
    {
        _playerCar = Car.Car.Instance();
        _gameManager = GameManager.Instance();
    }

    protected override void OnUpdate()
    {
        var car = _playerCar.Exists() ? _playerCar : _playerCar = Car.Car.Instance();
        if (car is null) return;
        float d = Vector3.Distance(Transform.Position, car.GetCenter());
        if (_outlined && d > PICK_DISTANCE) SetOutlined(false);
        else if (!_outlined && d <= PICK_DISTANCE)
        {
            var manager = _gameManager.Exists() ? _gameManager : _gameManager = GameManager.Instance();
            if (manager?.pickableOutlineEffect is { } effect) effect.Enabled = true;
            SetOutlined(true);
            GameEvents.InvokeItemAvailableToPick(this);
        }
        if (World.Input.PointerPressed && IsPointedAt()) OnPressed();
    }

    /// <summary>A press on its collider: picks it when the vehicle is close enough, otherwise nothing.</summary>
    public void OnPressed()
    {
        var car = _playerCar.Exists() ? _playerCar : Car.Car.Instance();
        if (car is null) return;
        if (IsInReach(ObjectUtils.CalculateCentre(car.Transform), ObjectUtils.CalculateCentre(Transform))) Pick();
    }

    public static bool IsInReach(Vector3 vehicleCentre, Vector3 pickableCentre) => Vector3.Distance(vehicleCentre, pickableCentre) <= PICK_DISTANCE;

    public void Pick()
    {
        if (ItemData is not null && InventoryManager.Instance() is { } inventory)
        {
            // A part the level's drawer has no slot for gets one, rather than the pick failing.
            if (inventory.FindItem(ItemData.ItemId) is null)
            {
                inventory.ItemSlots.Add(new InventoryItemSlot { Item = ItemData, Count = 1 });
                inventory.LoadItems(inventory.ItemSlots);
            }
            else inventory.AddItem(ItemData.ItemId);
        }
        Analytics.Record("pickItem", new() { ["levelName"] = Levels.LevelManager.GetCurrentLevelId(), ["item"] = ItemData?.ItemId ?? "" });
        GameEvents.InvokeItemPicked(this);
        SceneObject.Destroy();
    }

    private void SetOutlined(bool on)
    {
        _outlined = on;
        if (_outline is not null) _outline.Enabled = on;
    }

    private bool IsPointedAt()
    {
        if (UiUtils.IsPointerOverUIObject(World) || Engine.Camera.Main is not { } camera) return false;
        var ray = camera.ScreenPointToRay(World.Input.PointerPosition);
        // Every hit counts, so the vehicle standing in front of the part does not hide it from the click.
        foreach (var hit in PhysicsWorld.Of(World).RaycastAll(ray.Origin, ray.Direction, 500f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide))
            for (var t = hit.Collider?.Transform; t is not null; t = t.Parent)
                if (ReferenceEquals(t, Transform)) return true;
        return false;
    }
}
