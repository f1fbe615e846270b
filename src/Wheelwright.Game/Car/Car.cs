using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Car;

/// <summary>
/// The player's vehicle in two forms: the build form (the placed parts, which the player edits, saves and loads) and
/// the drive form (car bodies made from a copy of the build form, rebuilt only when the build form changed). Every
/// part on the car is taken from the level's inventory and goes back to it when removed.
/// </summary>
public sealed class Car : Component
{
    public const float SNAP_POINT_COLLIDER_RADIUS = 0.05f;
    public const float HEIGHT_ADJUST_TIME = 0.5f;

    private static readonly WorldLocal<Car> InstanceSlot = new();

    /// <summary>Template of one car body.</summary>
    public SceneObject? carBodyTemplate;

    /// <summary>The body made from the largest part group; null before the first drive and while rebuilding.</summary>
    public CarBody? mainCarBody;

    /// <summary>Kept at the mean position of the placed parts: the build camera's target.</summary>
    public Transform? centerTransform;

    /// <summary>Container of the placed parts (build form).</summary>
    public Transform? parts;

    /// <summary>The placed parts in placement order.</summary>
    public List<Item> items = new();

    /// <summary>Container of the car bodies (drive form).</summary>
    public Transform? bodies;

    private InventoryManager? _inventoryManager;
    private InputManager? _inputManager;
    private readonly List<CarBody> _carBodies = new();
    private bool _hasChanges = true;
    private Routine? _heightRoutine;
    private Vector3? _heightTarget;

    public static Car? Instance() => InstanceSlot.Value is { IsDestroyed: false } live ? live : null;

    /// <summary>The current drive bodies, largest group first.</summary>
    public IReadOnlyList<CarBody> CarBodies => _carBodies;

    private Transform Parts => parts ?? throw new InvalidOperationException("The car has no parts container.");
    private Transform Bodies => bodies ?? throw new InvalidOperationException("The car has no bodies container.");
    private InventoryManager Inventory => (_inventoryManager ??= InventoryManager.Instance()) ?? throw new InvalidOperationException("The level has no inventory.");

    protected override void OnCreated() => InstanceSlot.Set(World, this);

    protected override void OnFirstFrame()
    {
        _inputManager = InputManager.Instance();
        _inventoryManager = InventoryManager.Instance();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(InstanceSlot.Of(World), this)) InstanceSlot.Set(World, null);
    }

    // ---- modes ----

    /// <summary>Shows the build form; the bodies go back to their start pose, at rest.</summary>
    public void SetBuildMode()
    {
        foreach (var body in _carBodies)
            if (body.Exists()) body.ResetCarBody();
        Bodies.SceneObject.SetActive(false);
        Parts.SceneObject.SetActive(true);
    }

    /// <summary>Shows the drive form, rebuilding it from a copy of the build form when the build form has changed.</summary>
    public void SetDriveMode()
    {
        Parts.SceneObject.SetActive(false);
        Bodies.SceneObject.SetActive(true);
        if (!_hasChanges) return;

        mainCarBody = null;
        foreach (var body in _carBodies)
            if (body.Exists()) body.SceneObject.Destroy();
        _carBodies.Clear();

        // The copy's snap points point at the copied parts, so the connections made while building carry over.
        var copy = ObjectUtils.CreateClone(Parts.SceneObject);
        foreach (var item in copy.GetComponentsInHierarchy<Item>())
        {
            if (item.buildCollider is null) continue;
            item.buildCollider.Destroy();
            item.buildCollider = null;
        }
        CreateCarBodies(copy);
        copy.Destroy();
        _hasChanges = false;
    }

    /// <summary>Groups the copied parts' rigid bodies into car bodies, largest group first, then joins the bodies by hinges.</summary>
    public void CreateCarBodies(SceneObject clonedParts)
    {
        if ((_inputManager ??= InputManager.Instance()) is { } input) input.hasTriggerableBoosters = false;
        var groups = CarBuildUtils.FindConnectedPartsGroups(clonedParts.GetComponentsInHierarchy<RigidBody>());
        // A stable sort: groups of equal size keep the order they were found in.
        foreach (var group in groups.OrderByDescending(g => g.Count).ToList()) _carBodies.Add(CreateCarBody(group));
        foreach (var body in _carBodies) body.SetupJoints();
        mainCarBody = _carBodies.Count > 0 ? _carBodies[0] : null;
    }

    public CarBody CreateCarBody(IReadOnlyList<RigidBody> partGroup)
    {
        var template = carBodyTemplate ?? throw new InvalidOperationException("The car has no car body template.");
        var copy = World.Instantiate(template, Bodies, Bodies.Position, Bodies.Rotation);
        var body = copy.GetComponent<CarBody>() ?? throw new InvalidOperationException("The car body template has no CarBody.");
        body.SetupBodyItems(partGroup);
        return body;
    }

    // ---- centre and height ----

    /// <summary>The main body's centre while there is one, else the build form's centre marker.</summary>
    public Vector3 GetCenter() =>
        mainCarBody.Exists() && mainCarBody.centerTransform is { } c ? c.Position : centerTransform?.Position ?? Transform.Position;

    /// <summary>Moves the centre marker to the mean position of the placed parts (the car's own position when empty).</summary>
    public void UpdateCenter()
    {
        if (centerTransform is null) return;
        centerTransform.Position = ObjectUtils.CalculateCentre(items, () => Transform.Position);
    }

    /// <summary>Slides the build form up or down so its lowest point sits at world height <paramref name="height"/>.</summary>
    public void AdjustHeightToGround(float height)
    {
        float lowest = ObjectUtils.CalculateLowestPoint(Parts);
        if (float.IsNaN(lowest)) return;
        var from = Parts.Position;
        var to = new Vector3(from.X, from.Y + (height - lowest), from.Z);
        // One slide at a time: a second one started mid-way would fight the first for the container.
        StopHeightAdjust();
        _heightTarget = to;
        _heightRoutine = StartRoutine(AnimationUtils.AnimatePosition(Parts, to, HEIGHT_ADJUST_TIME, () =>
        {
            _heightTarget = null;
            UpdateCenter();
        }));
    }

    /// <summary>The parts container's local position once the slide to the ground under way has ended.</summary>
    public Vector3 SettledPartsPosition =>
        _heightTarget is { } target ? Parts.Parent?.InverseTransformPoint(target) ?? target : Parts.LocalPosition;

    private void StopHeightAdjust()
    {
        StopRoutine(_heightRoutine);
        _heightRoutine = null;
        _heightTarget = null;
    }

    // ---- parts ----

    /// <summary>Places a freshly created part on the car, taking one of its kind from the inventory first.</summary>
    /// <exception cref="ItemNotFoundException">The level has no slot for the part.</exception>
    /// <exception cref="InvalidOperationException">The inventory has none left.</exception>
    public void AddPart(Item carPart)
    {
        Inventory.UpdateItemsCount(carPart.ItemId, -1);
        var prototype = CreateSnapPointColliderPrototype();
        AddPartInternal(carPart, prototype);
        prototype.Destroy();
        carPart.Transform.SetParent(Parts, worldPositionStays: true);
        _hasChanges = true;
        UpdateCenter();
    }

    /// <summary>Takes a placed part off the car and returns it to the inventory.</summary>
    public void RemovePart(Item partToRemove)
    {
        Inventory.UpdateItemsCount(partToRemove.ItemId, 1);
        items.Remove(partToRemove);
        partToRemove.Transform.SetParent(null);
        partToRemove.SceneObject.Destroy();
        _hasChanges = true;
        UpdateCenter();
    }

    /// <summary>Returns every part to the inventory, then removes them all.</summary>
    public void Disassemble()
    {
        foreach (var item in items) Inventory.UpdateItemsCount(item.ItemId, 1);
        RemoveAllParts();
    }

    /// <summary>Destroys every placed part without touching the inventory.</summary>
    public void RemoveAllParts()
    {
        foreach (var item in items)
            if (item.Exists()) item.SceneObject.Destroy();
        items.Clear();
    }

    public int GetPartsCount() => items.Count;

    public int GetWheelsCount() => Parts.SceneObject.GetComponentsInHierarchy<WheelMotorProperties>().Count;

    /// <summary>Whether <paramref name="transformToCheck"/> is the parts container or lies below it.</summary>
    public bool ContainsPart(Transform transformToCheck)
    {
        for (var t = transformToCheck; t is not null; t = t.Parent)
            if (ReferenceEquals(t, parts)) return true;
        return false;
    }

    /// <summary>A part's settings changed: rebuild the drive form next time.</summary>
    public void PartPropertiesChanged() => _hasChanges = true;

    /// <summary>The small sphere used to find which colliders a snap point touches; the caller destroys it.</summary>
    public SphereCollider CreateSnapPointColliderPrototype()
    {
        var sphere = SceneObject.AddComponent<SphereCollider>();
        sphere.Radius = SNAP_POINT_COLLIDER_RADIUS;
        return sphere;
    }

    /// <summary>The step shared by placing and loading: the part stops moving by physics and joins its neighbours.</summary>
    public void AddPartInternal(Item item, Collider snapPointColliderPrototype)
    {
        foreach (var body in item.SceneObject.GetComponentsInHierarchy<RigidBody>()) body.IsKinematic = true;
        ConnectSnapPoints(item, snapPointColliderPrototype);
        items.Add(item);
    }

    /// <summary>Connects a new part with every placed part, both ways.</summary>
    public void ConnectSnapPoints(Item fromItem, Collider snapPointColliderPrototype)
    {
        foreach (var other in items)
        {
            CarBuildUtils.ConnectSnapPoints(fromItem, other.SceneObject, snapPointColliderPrototype);
            CarBuildUtils.ConnectSnapPoints(other, fromItem.SceneObject, snapPointColliderPrototype);
        }
    }

    /// <summary>Marks the two front-most wheels as steering (models saved before wheels had settings).</summary>
    public void CalculateSteerWheels()
    {
        var wheels = SceneObject.GetComponentsInHierarchy<WheelMotorProperties>();
        foreach (var wheel in wheels.OrderByDescending(w => w.Transform.LocalPosition.Z).Take(2)) wheel.steer = true;
    }

    // ---- saving and loading ----

    /// <summary>A new model of the build form, with a fresh id.</summary>
    public ModelData Save()
    {
        var model = new ModelData
        {
            Version = ModelSerializer.CURRENT_VERSION,
            Id = Guid.NewGuid().ToString("D"),
            Position = new SavedVector(Parts.LocalPosition),
        };
        foreach (var item in items) model.Items.Add(SaveItem(item));
        return model;
    }

    /// <summary>Whether the inventory plus the parts now on the car can supply every part of the model.</summary>
    public bool HaveAllPartsToLoad(ModelData carData) => MissingCounts(carData).All(m => m.Missing <= 0);

    /// <summary>For each part kind the model needs more of than can be supplied: its record and how many are missing.</summary>
    public Dictionary<ItemData, int> GetMissingPartsToLoad(ModelData carData)
    {
        var missing = new Dictionary<ItemData, int>();
        var catalogue = ItemsManager.Instance();
        foreach (var (itemId, count) in MissingCounts(carData))
        {
            if (count <= 0) continue;
            // A part the catalogue does not know cannot be bought or shown; it is left out of the list.
            var record = catalogue?.GetItemById(itemId) ?? Inventory.FindItem(itemId)?.Item;
            if (record is not null) missing[record] = count;
        }
        return missing;
    }

    /// <summary>Needed minus available per saved id, in order of first appearance.</summary>
    private List<(string ItemId, int Missing)> MissingCounts(ModelData carData)
    {
        var onCar = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var item in items) onCar[item.ItemId] = onCar.GetValueOrDefault(item.ItemId) + 1;
        var needed = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var saved in carData.Items)
        {
            var id = saved.ItemId ?? "";
            if (!needed.ContainsKey(id)) order.Add(id);
            needed[id] = needed.GetValueOrDefault(id) + 1;
        }
        return order.Select(id => (id, needed[id] - InventoryCount(id) - onCar.GetValueOrDefault(id))).ToList();
    }

    private int InventoryCount(string itemId) => Inventory.FindItem(itemId)?.Count ?? 0;

    /// <summary>
    /// Replaces the build form with a saved model. The whole model is checked first: one that cannot load is refused
    /// with a logged reason and the car and inventory stay as they were. Parts the inventory has run out of are skipped.
    /// </summary>
    /// <returns>Whether the model was loaded.</returns>
    public bool Load(ModelData carData)
    {
        ArgumentNullException.ThrowIfNull(carData);
        if (CheckModel(carData) is { } problem)
        {
            World.Log.Warning($"Model {carData.Id ?? "(no id)"} cannot be loaded: {problem} The car was left as it was.");
            return false;
        }

        Disassemble();
        StopHeightAdjust();
        Parts.LocalPosition = Vector3.Zero;
        Parts.LocalRotation = Quaternion.Identity;
        var offset = carData.Position.ToVector3();
        var prototype = CreateSnapPointColliderPrototype();
        foreach (var saved in carData.Items)
        {
            var position = Transform.Position + saved.Position.ToVector3() + offset;
            var rotation = Transform.Rotation * saved.Rotation.ToQuaternion();
            if (TakeFromInventory(saved, position, rotation) is { } item) AddPartInternal(item, prototype);
        }
        prototype.Destroy();
        if (carData.Version <= 3) CalculateSteerWheels();
        UpdateCenter();
        _hasChanges = true;
        GameEvents.InvokeModelLoaded(carData);
        return true;
    }

    /// <summary>
    /// Puts the car back exactly as a save of it holds, so that saving again gives the same model: the container
    /// where it stood and every part at its saved local pose and settings. Parts already standing as saved stay (a
    /// car of hundreds of parts changes by a step in a frame); the others go back to the inventory, and the missing
    /// ones come out of it. Quiet: a step taken back is no model loaded.
    /// </summary>
    /// <returns>Whether the snapshot could be built.</returns>
    public bool Restore(ModelData snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (CheckModel(snapshot) is { } problem)
        {
            World.Log.Warning($"A build step cannot be put back: {problem} The car was left as it was.");
            return false;
        }

        StopHeightAdjust();
        var standing = new Dictionary<SavedItem, Queue<Item>>(SavedItemComparer.Instance);
        foreach (var item in items)
        {
            var key = SaveItem(item);
            if (!standing.TryGetValue(key, out var queue)) standing[key] = queue = new Queue<Item>();
            queue.Enqueue(item);
        }
        var order = new Item?[snapshot.Items.Count];
        for (int i = 0; i < order.Length; i++)
            if (standing.TryGetValue(snapshot.Items[i], out var queue) && queue.Count > 0) order[i] = queue.Dequeue();
        foreach (var queue in standing.Values)
            foreach (var leftOver in queue) RemovePart(leftOver);

        Parts.LocalPosition = snapshot.Position.ToVector3();
        Parts.LocalRotation = Quaternion.Identity;
        var prototype = CreateSnapPointColliderPrototype();
        for (int i = 0; i < order.Length; i++)
        {
            if (order[i] is not null) continue;
            var saved = snapshot.Items[i];
            var local = saved.Position.ToVector3();
            if (TakeFromInventory(saved, Parts.TransformPoint(local), Parts.Rotation * saved.Rotation.ToQuaternion()) is not { } item) continue;
            // The saved numbers themselves, not their round trip through the world pose.
            item.Transform.LocalPosition = local;
            item.Transform.LocalRotation = saved.Rotation.ToQuaternion();
            AddPartInternal(item, prototype);
            order[i] = item;
        }
        prototype.Destroy();
        items.Clear();
        foreach (var item in order)
            if (item is not null) items.Add(item);
        UpdateCenter();
        _hasChanges = true;
        return true;
    }

    private static SavedItem SaveItem(Item item) => new()
    {
        ItemId = item.ItemId,
        Position = new SavedVector(item.Transform.LocalPosition),
        Rotation = new SavedQuaternion(item.Transform.LocalRotation),
        Properties = item.CarPart?.GetProperties().Save(),
    };

    /// <summary>A new part of a saved one under the parts container, one taken from the inventory; null when it has none left.</summary>
    private Item? TakeFromInventory(SavedItem saved, Vector3 position, Quaternion rotation)
    {
        var slot = Inventory.FindItem(saved.ItemId!);
        if (slot is null || slot.Count <= 0 || slot.Item?.itemTemplate is not { } template) return null;
        Inventory.UpdateItemsCount(saved.ItemId!, -1);
        var item = World.Instantiate(template.SceneObject, Parts, position, rotation).GetComponent<Item>()!;
        item.CarPart?.LoadProperties(saved.Properties);
        return item;
    }

    /// <summary>Why a model cannot load, or null when every part of it can be built as stored.</summary>
    private string? CheckModel(ModelData carData)
    {
        if (carData.Position is null) return "it has no position.";
        if (carData.Items is null) return "it has no part list.";
        for (int i = 0; i < carData.Items.Count; i++)
        {
            var saved = carData.Items[i];
            string where = $"part {i + 1} ({saved?.ItemId ?? "no id"})";
            if (saved is null || saved.ItemId is null) return $"{where} has no id.";
            if (saved.Position is null) return $"{where} has no position.";
            if (saved.Rotation is null) return $"{where} has no rotation.";
            if (saved.Rotation.ToQuaternion().LengthSquared() < 1e-6f) return $"{where} has a rotation of zero length.";
            var template = Inventory.FindItem(saved.ItemId)?.Item?.itemTemplate;
            if (template?.GetComponent<WheelMotorProperties>() is null) continue;
            try { WheelProperties.Validate(saved.Properties); }
            catch (FormatException ex) { return $"{where}: {ex.Message}"; }
        }
        return null;
    }
}
