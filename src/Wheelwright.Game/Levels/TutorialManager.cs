using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Shows each first-play hint once: the first time its moment comes, the panel appears and its key in the
/// preferences store is set, so it never shows again, also after a restart.
/// </summary>
public sealed class TutorialManager : Component
{
    public const string STARTED_KEY = "tutorial.started";
    public const string PLACE_ITEM_KEY = "tutorial.placeItem";
    public const string START_DRIVE_KEY = "tutorial.startDrive";
    public const string DRIVE_CONTROLLER_KEY = "tutorial.driveController";
    public const string PICK_ITEM_KEY = "tutorial.pickItem";
    public const string MODIFY_CAR_KEY = "tutorial.modifyCar";
    public const float MODIFY_CAR_DELAY = 2f;

    public View? startBuildTutorialView;
    public View? placeCarPartTutorialView;
    public View? startDriveTutorialView;
    public View? driveControllerTutorialView;
    public View? pickItemTutorialView;
    public View? modifyCarTutorialView;

    /// <summary>Whose vehicle's wheels are counted for the start-drive hint.</summary>
    public CarBuilder? carBuilder;

    private static PreferencesStore Store => PreferencesStore.Shared;

    protected override void OnEnabled()
    {
        GameEvents.StartBuild += OnStartBuild;
        GameEvents.OpenBuildMenu += OnOpenBuildMenu;
        GameEvents.PlaceCarPart += OnPlaceCarPart;
        GameEvents.StartDrive += OnStartDrive;
        GameEvents.ItemAvailableToPick += OnItemAvailableToPick;
        GameEvents.ItemPicked += OnItemPicked;
    }

    protected override void OnDisabled()
    {
        GameEvents.StartBuild -= OnStartBuild;
        GameEvents.OpenBuildMenu -= OnOpenBuildMenu;
        GameEvents.PlaceCarPart -= OnPlaceCarPart;
        GameEvents.StartDrive -= OnStartDrive;
        GameEvents.ItemAvailableToPick -= OnItemAvailableToPick;
        GameEvents.ItemPicked -= OnItemPicked;
    }

    public void OnStartBuild() => ShowOnce(STARTED_KEY, startBuildTutorialView);

    public void OnOpenBuildMenu() => ShowOnce(PLACE_ITEM_KEY, placeCarPartTutorialView);

    public void OnPlaceCarPart()
    {
        // The part is down: "Place it" has done its job, whether the button or Enter put it there.
        placeCarPartTutorialView?.Hide();
        // Offered again at every placement until the vehicle has four wheels.
        if (carBuilder?.car is not { } car || car.GetWheelsCount() <= 3) return;
        ShowOnce(START_DRIVE_KEY, startDriveTutorialView);
    }

    public void OnStartDrive() => ShowOnce(DRIVE_CONTROLLER_KEY, driveControllerTutorialView);

    public void OnItemAvailableToPick(Pickable pickable) => ShowOnce(PICK_ITEM_KEY, pickItemTutorialView);

    public void OnItemPicked(Pickable pickable)
    {
        if (Store.GetInt(MODIFY_CAR_KEY, 0) != 0) return;
        Schedule(nameof(ShowModifyCarTutorialView), MODIFY_CAR_DELAY, ShowModifyCarTutorialView);
        SetShown(MODIFY_CAR_KEY);
    }

    public void ShowDragCarPartInstruction() => Show(startBuildTutorialView);

    public void ShowPlaceCarPartInstruction() => Show(placeCarPartTutorialView);

    public void ShowModifyCarTutorialView() => Show(modifyCarTutorialView);

    private void ShowOnce(string key, View? view)
    {
        if (Store.GetInt(key, 0) != 0) return;
        Show(view);
        SetShown(key);
    }

    /// <summary>One hint at a time: a hint still open when the next one's moment comes has been overtaken.</summary>
    private void Show(View? view)
    {
        if (view is null) return;
        View?[] all = [startBuildTutorialView, placeCarPartTutorialView, startDriveTutorialView,
            driveControllerTutorialView, pickItemTutorialView, modifyCarTutorialView];
        foreach (var other in all)
            if (other is { IsVisible: true } && other != view) other.Hide();
        view.Show();
    }

    private static void SetShown(string key)
    {
        Store.SetInt(key, 1);
        Store.Save();
    }
}
