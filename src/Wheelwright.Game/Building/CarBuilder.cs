using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Car;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// Build-mode interaction: turns the pointer into taking a part from the drawer, dragging it over the platform,
/// snapping it to the vehicle, turning, placing, selecting and removing parts, and orbiting the camera when the
/// press lands on empty space. Colours the part in hand green or red and drives the floating build menu.
/// </summary>
public sealed class CarBuilder : Component
{
    /// <summary>Degrees one turn of the part in hand rotates.</summary>
    public const int ROTATE_ANGLE = 45;

    private const float PointerMoveEpsilon = 9.99999944e-11f;
    public static readonly Color CanPlaceOutline = new(0, 1, 0, 1);
    public static readonly Color CanPlaceFill = new(0, 1, 0, 0.1f);
    public static readonly Color CannotPlaceOutline = new(1, 0, 0, 1);
    public static readonly Color CannotPlaceFill = new(1, 0, 0, 0.1f);
    public static readonly Color SelectedOutline = new(0, 0, 1, 1);
    public static readonly Color SelectedFill = new(0, 0, 1, 0.1f);

    /// <summary>Facing tolerance: two snap points join only when their facings are opposite within it.</summary>
    public float TOLERANCE = 0.00001f;

    public SceneObject? buildMenuPanel;
    public SceneObject? placePartButton;
    public SceneObject? connectPartButton;
    public SceneObject? rotateXButton;
    public SceneObject? rotateYButton;
    public SceneObject? rotateZButton;
    public SceneObject? removePartButton;
    public Car.Car? car;
    public SceneObject? buildPlatform;
    public Engine.Camera? camera;

    /// <summary>The part template chosen in the drawer.</summary>
    public Item? selectedPart;

    /// <summary>The vehicle part currently selected, or null.</summary>
    public Item? selectedCarBodyPart;

    public bool isBuilding;

    /// <summary>Each part placed gets its mirrored twin across the car's left-right centre plane.</summary>
    public bool mirroring;

    private Item? _draggedObject;
    private BuildMenu? _buildMenu;
    private bool _draggableIntersectsWithAny;
    private bool _draggableIsInBuildPlatform;
    private TwinState _twin;
    private bool _isDragging;
    private Vector3 _draggingAnchor;
    private SnapPoint? _snapPoint;
    private SnapPoint? _draggableSnapPoint;
    private bool _isCameraDragging;
    private float _buildHeight;
    private Vector2 _lastMousePos;
    private bool _isCarBodyPartSelected;
    private CarPart? _selectedCarPart;
    private Action<Signal>? _propertiesReceiver;
    private Action<ModelData>? _modelLoadedHandler;
    private Func<Key, bool>? _keyTaker;
    private CollisionChecker? _collisionChecker;
    private readonly List<SnapPoint> _candidates = new();
    private readonly BuildHistory _history = new();
    private readonly List<Quaternion> _turnsUndone = new();
    private readonly List<Quaternion> _turnsMade = new();
    private readonly List<SnapPoint> _allSnapPoints = new();
    private PlacementGeometry? _placement;

    // ---- what others read ----

    /// <summary>The part in hand (a copy of <see cref="selectedPart"/>), or null.</summary>
    public Item? DraggedObject => _draggedObject.Exists() ? _draggedObject : null;

    /// <summary>The part in hand follows the pointer.</summary>
    public bool IsDragging => _isDragging;

    /// <summary>The free vehicle snap point the part in hand is joined to, or null.</summary>
    public SnapPoint? AttachingSnapPoint => _snapPoint;

    /// <summary>The part in hand's snap point that meets <see cref="AttachingSnapPoint"/>, or null.</summary>
    public SnapPoint? DraggableSnapPoint => _draggableSnapPoint;

    public bool DraggableIntersectsWithAny => _draggableIntersectsWithAny;

    /// <summary>Why the mirrored twin of the part in hand cannot go down, if it cannot.</summary>
    public TwinState Twin => _twin;
    public bool DraggableIsInBuildPlatform => _draggableIsInBuildPlatform;
    public bool IsCarBodyPartSelected => _isCarBodyPartSelected;
    public bool IsCameraDragging => _isCameraDragging;
    public float BuildHeight => _buildHeight;

    /// <summary>The car's build steps in this level; kept while driving.</summary>
    public BuildHistory History => _history;

    /// <summary>Something to take back: a turn of the part in hand or a step of the car.</summary>
    public bool CanUndo => _turnsMade.Count > 0 && DraggedObject is not null || _history.CanUndo;

    public bool CanRedo => _turnsUndone.Count > 0 && DraggedObject is not null || _history.CanRedo;

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        _buildMenu = buildMenuPanel?.GetComponent<BuildMenu>();
        if (buildPlatform is not null) _buildHeight = PlatformBounds().Max.Y;
        _propertiesReceiver = OnCarPartPropertiesChanged;
        World.Signals.Connect(SignalNames.BuildUiCategory, SignalNames.CarPartPropertiesChanged, _propertiesReceiver);
    }

    protected override void OnEnabled()
    {
        _keyTaker ??= TakeKey;
        Engine.Ui.UiSystem.For(World).Keys.Add(Engine.Ui.KeyRouter.Selection, _keyTaker);
    }

    protected override void OnDisabled()
    {
        if (_keyTaker is not null) Engine.Ui.UiSystem.Existing(World)?.Keys.Remove(_keyTaker);
    }

    protected override void OnFirstFrame()
    {
        _modelLoadedHandler = _ =>
        {
            CancelBuildMenu();
            RecordStep();
        };
        GameEvents.ModelLoaded += _modelLoadedHandler;
    }

    protected override void OnDestroyed()
    {
        if (_propertiesReceiver is not null)
            World.Signals.Disconnect(SignalNames.BuildUiCategory, SignalNames.CarPartPropertiesChanged, _propertiesReceiver);
        _propertiesReceiver = null;
        if (_modelLoadedHandler is not null) GameEvents.ModelLoaded -= _modelLoadedHandler;
        _modelLoadedHandler = null;
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        // Each press and release where it happened: at a few frames a second the pointer has often left the drawer
        // by the frame that sees a press on it, and that press must not start orbiting the camera.
        var transitions = input.PointerTransitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (!t.Down)
            {
                // The part goes where it was let go, even when the frame also moved it there.
                if (_isDragging) OnMouseDrag(t.Position);
                OnMouseUp();
            }
            else if (!UiUtils.IsPointerOverUIObject(World, t.Position)) OnMouseDown(t.Position);
        }
        if (_isDragging && Vector2.DistanceSquared(input.PointerPosition, _lastMousePos) >= PointerMoveEpsilon)
        {
            OnMouseDrag(input.PointerPosition);
            _lastMousePos = input.PointerPosition;
        }
    }

    // ---- pointer ----

    private void OnMouseDown(Vector2 at)
    {
        if (!isBuilding) return;
        if (IsPointingToDraggable(at, out var hit))
        {
            StartDragging(hit);
            return;
        }
        if (DraggedObject is null && IsPointingToCarPart(at, out _, out var carPart) && !ReferenceEquals(carPart, selectedCarBodyPart))
            SelectCarBodyPart(carPart!);
        StartCameraDragging();
    }

    private void OnMouseUp()
    {
        if (_isCameraDragging) StopCameraDragging();
        else if (DraggedObject is not null) PauseDragging();
    }

    private void OnMouseDrag(Vector2 p)
    {
        PositionDraggable(p.X, p.Y);
        CheckIsOnPlatform();
    }

    /// <summary>
    /// R, T and Y turn the part in hand like the buttons; M switches mirroring; Delete removes; Enter presses the place or connect button
    /// that is showing; Esc closes the menu. A key is taken only when it did something here.
    /// </summary>
    private bool TakeKey(Key key)
    {
        if (!isBuilding) return false;
        var part = DraggedObject;
        var input = World.Input;
        switch (key)
        {
            // Before the turn keys: Ctrl+Y is redo, not a turn.
            case Key.Z when input.Control && input.Shift:
            case Key.Y when input.Control:
                Redo();
                return true;
            case Key.Z when input.Control:
                Undo();
                return true;
            case Key.M when !input.Control:
                ToggleMirroring();
                return true;
            case Key.R or Key.T or Key.Y when part is { allowManualRotation: true }:
                if (key == Key.R) RotateX();
                else if (key == Key.T) RotateY();
                else RotateZ();
                return true;
            case Key.Delete when _isCarBodyPartSelected && selectedCarBodyPart.Exists():
                RemoveSelectedCarBodyPart();
                return true;
            case Key.Enter when part is not null && PlaceButtonShown():
                PutDraggedObject();
                return true;
            case Key.Escape when part is not null || _isCarBodyPartSelected:
                CancelBuildMenu();
                return true;
            default:
                return false;
        }
    }

    // Enter is the button: it works exactly when the player could press place or connect.
    private bool PlaceButtonShown() => placePartButton is null
        ? !_isDragging && (CanPut() || CanConnect())
        : buildMenuPanel is { ActiveInHierarchy: true } && (placePartButton.ActiveSelf || connectPartButton is { ActiveSelf: true });

    // ---- picking ----

    /// <summary>Whether the pointer is on the part in hand (its trigger colliders, on the draggable layer).</summary>
    public bool IsPointingToDraggable(out RaycastHit hit) => IsPointingToDraggable(World.Input.PointerPosition, out hit);

    private bool IsPointingToDraggable(Vector2 at, out RaycastHit hit)
    {
        hit = default;
        var part = DraggedObject;
        if (part is null || camera is null) return false;
        var ray = camera.ScreenPointToRay(at);
        if (!PhysicsWorld.Of(World).Raycast(ray, out hit, float.PositiveInfinity, 1 << LayerConstants.DRAGGABLE_LAYER, QueryTriggerInteraction.Collide))
            return false;
        return ReferenceEquals(GetParentItem(hit.Collider.SceneObject), part);
    }

    /// <summary>Whether the pointer is on a part of the vehicle; <paramref name="carPart"/> is that part.</summary>
    public bool IsPointingToCarPart(out RaycastHit hit, out Item? carPart) => IsPointingToCarPart(World.Input.PointerPosition, out hit, out carPart);

    private bool IsPointingToCarPart(Vector2 at, out RaycastHit hit, out Item? carPart)
    {
        carPart = null;
        hit = default;
        if (camera is null || car is null) return false;
        var ray = camera.ScreenPointToRay(at);
        if (!PhysicsWorld.Of(World).Raycast(ray, out hit, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers)) return false;
        if (!car.ContainsPart(hit.Transform)) return false;
        carPart = GetParentItem(hit.Collider.SceneObject);
        return carPart is not null;
    }

    /// <summary>The part on an object or its nearest ancestor.</summary>
    public static Item? GetParentItem(SceneObject obj) => obj.GetComponentInParent<Item>();

    // ---- dragging ----

    /// <summary>Starts following after a press on the part in hand; the part keeps its offset from the pointer's point.</summary>
    public void StartDragging(RaycastHit hit)
    {
        StopCameraDragging();
        _lastMousePos = World.Input.PointerPosition;
        var part = DraggedObject!;
        // The offset is taken from the point the part will be moved relative to, so grabbing it does not make it jump.
        var reference = DesiredPoint(_lastMousePos.X, _lastMousePos.Y, out _) ?? hit.Point;
        StartDragging(part.Transform.Position - reference);
        HideBuildMenu();
        _isDragging = true;
    }

    /// <summary>Makes the part in hand follow the pointer at an offset (zero when dragged out of the drawer).</summary>
    public void StartDragging(Vector3 draggingAnchor)
    {
        _draggingAnchor = draggingAnchor;
        HideBuildMenu();
        _isDragging = true;
        var p = World.Input.PointerPosition;
        PositionDraggable(p.X, p.Y);
    }

    /// <summary>Stops following the pointer and shows the build menu at the part in hand.</summary>
    public void PauseDragging()
    {
        _isDragging = false;
        _draggingAnchor = Vector3.Zero;
        if (DraggedObject is { } part) ShowBuildMenu(part);
    }

    /// <summary>Takes a new part in hand from a template; any previous part in hand is dropped, any selection cleared.</summary>
    public void OnPartSelect(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        StopCameraDragging();
        CancelBuildMenu();
        selectedPart = item;
        InitDraggable();
        OnCarPartSelected();
    }

    private void InitDraggable()
    {
        _draggableIntersectsWithAny = false;
        UpdateBuildMenu();
        var clone = World.Instantiate(selectedPart!.SceneObject);
        var part = clone.GetComponent<Item>() ?? throw new InvalidOperationException($"Part template '{selectedPart.Name}' has no Item.");
        _draggedObject = part;
        foreach (var holder in part.driveColliders)
        {
            if (!holder.Exists()) continue;
            foreach (var c in holder.GetComponentsInHierarchy<Collider>()) c.Enabled = false;
            foreach (var w in holder.GetComponentsInHierarchy<WheelCollider>()) w.Enabled = false;
        }
        var outline = GetOutline(part);
        outline.OutlineColor = CanPlaceOutline;
        outline.FillColor = CanPlaceFill;
        outline.Enabled = true;
        _collisionChecker = clone.AddComponent<CollisionChecker>();
        _collisionChecker.vehicle = car;
        _collisionChecker.floorHeight = buildPlatform is null ? float.NaN : _buildHeight;
        _collisionChecker.OnIntersectStateChanged += OnIntersectStateChanged;
        clone.Name = "draggable";
        ObjectUtils.SetLayerRecursively(clone, LayerConstants.DRAGGABLE_LAYER);
        foreach (var joint in clone.GetComponentsInHierarchy<HingeJoint>()) joint.Destroy();
        foreach (var body in clone.GetComponentsInHierarchy<RigidBody>()) body.IsKinematic = true;
        foreach (var c in clone.GetComponentsInHierarchy<Collider>())
            if (c.Enabled) c.IsTrigger = true;
        PositionDraggable(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f);
        _draggableIsInBuildPlatform = IsInBuildPlatform();
        UpdateDraggableColor();
    }

    /// <summary>
    /// Puts a copy of the chosen template on the vehicle where the part in hand is, with its settings; while
    /// mirroring, its twin too, as one step. A twin that cannot go down keeps both in hand.
    /// </summary>
    public void PutDraggedObject()
    {
        HideBuildMenu();
        var dragged = DraggedObject;
        if (dragged is null || selectedPart is null || car is null) return;
        CheckTwin();
        if (_twin != TwinState.Fits)
        {
            UpdateBuildMenu();
            UpdateDraggableColor();
            return;
        }
        if (!PlaceCopy(dragged.Transform.Position, dragged.Transform.Rotation, dragged)) return;
        if (mirroring && !MirrorTwin.IsOnCentrePlane(car.Transform, dragged.Transform.Position))
        {
            var (position, rotation) = MirrorTwin.Pose(car.Transform, dragged.Transform.Position, dragged.Transform.Rotation, dragged.autorotate);
            if (!PlaceCopy(position, rotation, dragged)) return;
        }
        car.AdjustHeightToGround(_buildHeight);
        StopDragging();
        RecordStep();
        GameEvents.InvokePlaceCarPart();
    }

    private bool PlaceCopy(Vector3 position, Quaternion rotation, Item settingsFrom)
    {
        var placed = World.Instantiate(selectedPart!.SceneObject, null, position, rotation);
        var item = placed.GetComponent<Item>()!;
        if (settingsFrom.CarPart is { } settings) item.CarPart?.SetProperties(settings.GetProperties());
        try
        {
            car!.AddPart(item);
            return true;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ItemNotFoundException)
        {
            // The drawer offers only parts in stock; should the stock still run out, nothing is placed.
            World.Log.Warning($"Part {item.ItemId} not placed: {ex.Message}");
            placed.Destroy();
            StopDragging();
            return false;
        }
    }

    /// <summary>Switches mirror building on or off; the part in hand is checked again for its twin.</summary>
    public void ToggleMirroring()
    {
        mirroring = !mirroring;
        CheckTwin();
        UpdateBuildMenu();
        UpdateDraggableColor();
    }

    /// <summary>Works out whether the mirrored twin of the part in hand could go down where it would stand.</summary>
    private void CheckTwin()
    {
        _twin = TwinState.Fits;
        var part = DraggedObject;
        if (!mirroring || part is null || car is null || MirrorTwin.IsOnCentrePlane(car.Transform, part.Transform.Position)) return;
        var (position, rotation) = MirrorTwin.Pose(car.Transform, part.Transform.Position, part.Transform.Rotation, part.autorotate);
        if ((Economy.InventoryManager.Instance()?.FindItem(part.ItemId)?.Count ?? 0) < 2) _twin = TwinState.TooFewInStock;
        else if (MirrorTwin.Overlaps(part, position, rotation, car.items)) _twin = TwinState.Overlaps;
        else
        {
            CollectCandidates(_candidates);
            if (!MirrorTwin.Joins(part, position, rotation, _candidates)) _twin = TwinState.Unjoined;
        }
    }

    /// <summary>Destroys the part in hand.</summary>
    public void StopDragging()
    {
        _isDragging = false;
        selectedPart = null;
        if (_draggedObject is not null)
        {
            if (_collisionChecker is not null) _collisionChecker.OnIntersectStateChanged -= OnIntersectStateChanged;
            _collisionChecker = null;
            if (_draggedObject.Exists()) _draggedObject.SceneObject.Destroy();
            _draggedObject = null;
        }
        _turnsMade.Clear();
        _turnsUndone.Clear();
        _snapPoint = null;
        _draggableSnapPoint = null;
        _twin = TwinState.Fits;
        HideBuildMenu();
    }

    /// <summary>Drops the part in hand and clears the selection.</summary>
    public void CancelBuildMenu()
    {
        if (_draggedObject is not null) StopDragging();
        if (_isCarBodyPartSelected) DeselectCarBodyPart();
    }

    // ---- selection ----

    public void SelectCarBodyPart(Item carPart)
    {
        ArgumentNullException.ThrowIfNull(carPart);
        DeselectCarBodyPart();
        StopDragging();
        selectedCarBodyPart = carPart;
        _isCarBodyPartSelected = true;
        var outline = GetOutline(carPart);
        outline.OutlineColor = SelectedOutline;
        outline.FillColor = SelectedFill;
        outline.Enabled = true;
        UpdateBuildMenu();
        ShowBuildMenu(carPart);
        OnCarPartSelected();
    }

    public void DeselectCarBodyPart()
    {
        if (selectedCarBodyPart is not null)
        {
            if (selectedCarBodyPart.Exists() && selectedCarBodyPart.GetComponent<Outline>() is { } outline) outline.Enabled = false;
            selectedCarBodyPart = null;
        }
        _isCarBodyPartSelected = false;
        UpdateBuildMenu();
        HideBuildMenu();
    }

    /// <summary>Takes the selected part off the vehicle (back into the inventory) and sets the vehicle down again.</summary>
    public void RemoveSelectedCarBodyPart()
    {
        var part = selectedCarBodyPart;
        DeselectCarBodyPart();
        if (part is null || !part.Exists() || car is null) return;
        car.RemovePart(part);
        car.AdjustHeightToGround(_buildHeight);
        RecordStep();
    }

    /// <summary>Takes every part off the car, back into the inventory.</summary>
    public void ClearCar()
    {
        if (!isBuilding || car is null) return;
        CancelBuildMenu();
        car.Disassemble();
        RecordStep();
    }

    // ---- undo and redo ----

    /// <summary>
    /// Takes back the last turn of the part in hand, or else drops the part in hand and puts the car back as it was
    /// before its last step (parts return to the inventory or come out of it as they did then).
    /// </summary>
    public void Undo()
    {
        if (!isBuilding) return;
        if (DraggedObject is not null && _turnsMade.Count > 0)
        {
            _turnsUndone.Add(DraggedObject.Transform.Rotation);
            TurnTo(Pop(_turnsMade));
            return;
        }
        if (_history.Undo() is { } snapshot) RestoreStep(snapshot);
    }

    /// <summary>Makes again the turn or the car step last taken back.</summary>
    public void Redo()
    {
        if (!isBuilding) return;
        if (DraggedObject is not null && _turnsUndone.Count > 0)
        {
            _turnsMade.Add(DraggedObject.Transform.Rotation);
            TurnTo(Pop(_turnsUndone));
            return;
        }
        if (_history.Redo() is { } snapshot) RestoreStep(snapshot);
    }

    private static Quaternion Pop(List<Quaternion> list)
    {
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        return last;
    }

    private void RestoreStep(ModelData snapshot)
    {
        CancelBuildMenu();
        if (car is null) return;
        if (!car.Restore(snapshot)) World.Log.Warning("A build step could not be put back; the car was left as it was.");
    }

    /// <summary>Adds the car as it stands to the history when an action changed it.</summary>
    private void RecordStep()
    {
        if (car is not null) _history.Record(BuildHistory.Snapshot(car));
    }

    // ---- build menu ----

    public void ShowBuildMenu(Item target)
    {
        if (_buildMenu is not null)
        {
            _buildMenu.target = target.SceneObject;
            _buildMenu.vehicle = car?.SceneObject;
        }
        buildMenuPanel?.SetActive(true);
        UpdateBuildMenu();
        GameEvents.InvokeOpenBuildMenu();
    }

    public void HideBuildMenu() => buildMenuPanel?.SetActive(false);

    public void UpdateBuildMenu()
    {
        if (placePartButton is null) return;
        placePartButton.SetActive(CanPut());
        connectPartButton?.SetActive(CanConnect());
        bool rotatable = DraggedObject is { allowManualRotation: true };
        rotateXButton?.SetActive(rotatable);
        rotateYButton?.SetActive(rotatable);
        rotateZButton?.SetActive(rotatable);
        removePartButton?.SetActive(_isCarBodyPartSelected);
    }

    /// <summary>Green when the part in hand can be put down or joined, red otherwise.</summary>
    public void UpdateDraggableColor()
    {
        var part = DraggedObject;
        if (part is null) return;
        var outline = GetOutline(part);
        bool ok = CanPut() || CanConnect();
        outline.OutlineColor = ok ? CanPlaceOutline : CannotPlaceOutline;
        outline.FillColor = ok ? CanPlaceFill : CannotPlaceFill;
    }

    public void OnIntersectStateChanged(bool intersectState)
    {
        _draggableIntersectsWithAny = intersectState;
        UpdateBuildMenu();
        UpdateDraggableColor();
    }

    // ---- part settings ----

    /// <summary>Hands the settings of the part in hand, or else of the selected part, to the build menu.</summary>
    public void OnCarPartSelected()
    {
        var target = DraggedObject ?? (selectedCarBodyPart.Exists() ? selectedCarBodyPart : null);
        if (target?.CarPart is { } carPart)
        {
            _selectedCarPart = carPart;
            _buildMenu?.SetCarPartProperties(carPart.GetProperties());
        }
        else
        {
            _selectedCarPart = null;
            _buildMenu?.SetCarPartProperties(null);
        }
    }

    public void OnCarPartPropertiesChanged(Signal signal)
    {
        if (!_selectedCarPart.Exists() || signal.Value is not CarPartProperties properties) return;
        _selectedCarPart.SetProperties(properties);
        car?.PartPropertiesChanged();
        // Settings of the part in hand leave the car as it is, and add no step.
        RecordStep();
    }

    // ---- camera ----

    public void StartCameraDragging()
    {
        _isCameraDragging = true;
        if (CameraControllerOf() is { } controller) controller.AllowControls = true;
    }

    public void StopCameraDragging()
    {
        _isCameraDragging = false;
        if (CameraControllerOf() is { } controller)
        {
            controller.AllowControls = false;
            controller.dragging = false;
        }
    }

    private CameraController? CameraControllerOf() => camera.Exists() ? camera.GetComponent<CameraController>() : null;

    // ---- modes ----

    public void StartBuild()
    {
        car?.SetBuildMode();
        buildPlatform?.SetActive(true);
        HideBuildMenu();
        isBuilding = true;
        GameEvents.InvokeStartBuild();
    }

    public void EndBuild()
    {
        // Saved while still building: the autosave only takes the vehicle as the player left it on the platform.
        Models.ModelsManager.Instance?.AutoSave();
        CancelBuildMenu();
        buildPlatform?.SetActive(false);
        StopCameraDragging();
        isBuilding = false;
        car?.SetDriveMode();
    }

    /// <summary>The part's outline; made on first use around all of its renderers.</summary>
    public static Outline GetOutline(Item part)
    {
        var outline = part.GetComponent<Outline>();
        if (outline is not null) return outline;
        outline = part.SceneObject.AddComponent<Outline>();
        outline.Group = OutlineEffect.DefaultGroup;
        outline.Renderers = part.GetComponentsInHierarchy<MeshRenderer>();
        return outline;
    }

    // ---- placement geometry ----

    /// <summary>Moves the part in hand for a pointer at a screen position.</summary>
    public void PositionDraggable(float x, float y)
    {
        if (DraggedObject is null) return;
        if (DesiredPoint(x, y, out bool putOnGround) is { } desired) SnapDraggable(desired, putOnGround);
    }

    /// <summary>The point the part in hand aims for under the pointer; null when the pointer ray meets nothing.</summary>
    private Vector3? DesiredPoint(float x, float y, out bool putOnGround)
    {
        putOnGround = false;
        if (camera is null) return null;
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        if (!PhysicsWorld.Of(World).Raycast(ray, out var hit, float.PositiveInfinity, ~(1 << LayerConstants.DRAGGABLE_LAYER))) return null;
        if (buildPlatform is null) return hit.Point;
        float fallback = Vector3.Distance(buildPlatform.Transform.Position, camera.Transform.Position);
        return Placement.AimPoint(ray, hit.Point, hit.Distance, fallback, out putOnGround);
    }

    /// <summary>Moves the part in hand to a desired point and snaps it to the nearest matching free snap point.</summary>
    public void SnapDraggable(Vector3 desired, bool putOnGround)
    {
        var part = DraggedObject;
        if (part is null) return;
        CollectCandidates(_candidates);
        (_snapPoint, _draggableSnapPoint) = PlacementGeometry.Snap(part, desired, _draggingAnchor, _candidates, TOLERANCE);
        if (_snapPoint is null || _draggableSnapPoint is null)
        {
            var t = part.Transform;
            // The first part of a mirrored car is held on the centre plane, which the pointer can hardly hit exactly.
            if (mirroring && car is not null && car.GetPartsCount() == 0) t.Position = MirrorTwin.OnCentrePlane(car.Transform, t.Position);
            PlacementGeometry.RestOn(t, _buildHeight, putOnGround);
        }
        CheckTwin();
        UpdateDraggableColor();
    }

    /// <summary>Free snap points on active objects of the loaded scenes, not on the part in hand.</summary>
    private void CollectCandidates(List<SnapPoint> into)
    {
        into.Clear();
        _allSnapPoints.Clear();
        foreach (var scene in World.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.ActiveSelf && !root.IsDestroyed && root.Layer != LayerConstants.DRAGGABLE_LAYER) Hierarchy.Collect(root, _allSnapPoints);
        foreach (var s in _allSnapPoints)
        {
            if (s.IsConnected) continue;
            var parent = s.Transform.Parent?.SceneObject;
            if (parent is not null && parent.Layer == LayerConstants.DRAGGABLE_LAYER) continue;
            into.Add(s);
        }
        _allSnapPoints.Clear();
    }

    /// <summary>The free vehicle snap point nearest the desired point (closer than 1), and the part's matching point nearest it.</summary>
    public void FindPositionToAnchorSnapPointsPair(Vector3 desired, out SnapPoint? attaching, out SnapPoint? draggable)
    {
        var part = DraggedObject;
        CollectCandidates(_candidates);
        (attaching, draggable) = part is null ? SnapPair.None : PlacementGeometry.FindAnchorPair(part, desired, _draggingAnchor, _candidates, TOLERANCE);
    }

    /// <summary>The nearest compatible, opposite-facing pair of a free vehicle point and a point of the part, closer than 2.</summary>
    public void FindClosestSnapPointsPair(out SnapPoint? attaching, out SnapPoint? draggable)
    {
        var part = DraggedObject;
        CollectCandidates(_candidates);
        (attaching, draggable) = part is null ? SnapPair.None : PlacementGeometry.FindClosestPair(part, _candidates, TOLERANCE);
    }

    /// <summary>The part in hand's snap points that face exactly against <paramref name="direction"/>.</summary>
    public List<SnapPoint> FindDraggableSnapPointsForDirection(Vector3 direction) =>
        DraggedObject is { } part ? PlacementGeometry.FacingAgainst(part, direction, TOLERANCE) : new List<SnapPoint>();

    /// <summary>Each snap point accepts the other's kind.</summary>
    public bool CanSnapPointsConnect(SnapPoint snapPoint1, SnapPoint snapPoint2) => SnapPoint.AreCompatible(snapPoint1, snapPoint2);

    /// <summary>The lowest world height of the part in hand's renderers; not-a-number without a part or renderers.</summary>
    public float FindLowestPoint() => DraggedObject is { } part ? ObjectUtils.CalculateLowestPoint(part.Transform) : float.NaN;

    /// <summary>The whole part in hand lies over the platform (every renderer, height ignored).</summary>
    public bool IsInBuildPlatform() => DraggedObject is { } part && Placement.IsInside(part);

    public bool IsInBuildPlatform(MeshRenderer renderer) => Placement.IsInside(renderer);

    public bool IsInBuildPlatform(Vector3 point) => Placement.IsInside(point);

    /// <summary>Refreshes the menu and colour when the part in hand moved onto or off the platform.</summary>
    public void CheckIsOnPlatform()
    {
        bool inside = IsInBuildPlatform();
        if (inside == _draggableIsInBuildPlatform) return;
        _draggableIsInBuildPlatform = inside;
        UpdateBuildMenu();
        UpdateDraggableColor();
    }

    /// <summary>Only the first part of a vehicle may stand alone.</summary>
    public bool CanPut() =>
        DraggedObject is not null && _snapPoint is null && !_draggableIntersectsWithAny && _draggableIsInBuildPlatform
        && _twin == TwinState.Fits && car is not null && car.GetPartsCount() == 0;

    public bool CanConnect() =>
        DraggedObject is not null && _snapPoint is not null && _draggableSnapPoint is not null
        && !_draggableIntersectsWithAny && _draggableIsInBuildPlatform && _twin == TwinState.Fits;

    public void RotateX() => Rotate(Vector3.UnitX, ROTATE_ANGLE);
    public void RotateY() => Rotate(Vector3.UnitY, -ROTATE_ANGLE);
    public void RotateZ() => Rotate(Vector3.UnitZ, ROTATE_ANGLE);

    /// <summary>Turns the part in hand about a world axis and snaps it again from where it stands.</summary>
    private void Rotate(Vector3 worldAxis, float degrees)
    {
        var part = DraggedObject;
        if (part is null) return;
        _turnsMade.Add(part.Transform.Rotation);
        _turnsUndone.Clear();
        TurnTo(Quaternion.Normalize(Quaternion.CreateFromAxisAngle(worldAxis, degrees * MathUtil.Deg2Rad) * part.Transform.Rotation));
    }

    private void TurnTo(Quaternion rotation)
    {
        var t = DraggedObject!.Transform;
        t.Rotation = rotation;
        // The anchor is zero whenever the menu shows; subtracting it keeps a turn during a drag in place too.
        SnapDraggable(t.Position - _draggingAnchor, putOnGround: false);
        UpdateBuildMenu();
        CheckIsOnPlatform();
    }

    private PlacementGeometry Placement => _placement ??= new PlacementGeometry(PlatformBounds);

    private Bounds PlatformBounds()
    {
        var renderer = buildPlatform?.GetComponentInHierarchy<MeshRenderer>();
        return renderer?.WorldBounds ?? new Bounds(buildPlatform?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
    }
}
