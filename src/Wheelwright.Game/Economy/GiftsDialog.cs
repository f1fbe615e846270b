using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The gifts popup: one entry per gift unit (a stack of three shows three entries), rebuilt whenever the gift
/// list reloads; once the last gift is claimed the open popup closes. With no gifts it says so.
/// </summary>
public sealed class GiftsDialog : Component
{
    public Transform? giftsContent;
    public SceneObject? giftEntryTemplate;

    /// <summary>Shown instead of entries when no gift waits.</summary>
    public SceneObject? emptyText;

    private Popup? _popup;
    private bool _connected;

    protected override void OnCreated()
    {
        _popup = GetComponent<Popup>();
        LoadGifts();
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, OnInventoryGiftsLoaded);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, OnInventoryGiftsLoaded);
        _connected = false;
    }

    public IEnumerable<GiftSelector> Entries =>
        giftsContent?.Children.Where(c => !c.SceneObject.IsDestroyed).Select(c => c.SceneObject.GetComponent<GiftSelector>()).OfType<GiftSelector>() ?? [];

    public void LoadGifts()
    {
        if (giftsContent is null || giftEntryTemplate is null) return;
        foreach (var child in giftsContent.Children.ToArray()) child.SceneObject.Destroy();
        int count = 0;
        foreach (var gift in CloudManager.Instance?.InventoryGifts ?? [])
            for (int i = 0; i < gift.Amount; i++, count++)
                World.Instantiate(giftEntryTemplate, giftsContent).GetComponent<GiftSelector>()!.LoadGift(gift);
        emptyText?.SetActive(count == 0);
    }

    public void OnInventoryGiftsLoaded(Signal signal)
    {
        LoadGifts();
        if (_popup is { State: ViewState.Shown or ViewState.Showing } && CloudManager.Instance?.InventoryGifts is not { Count: > 0 }) _popup.Hide();
    }
}
