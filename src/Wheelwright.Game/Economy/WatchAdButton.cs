using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The free-coins button: after a yes to "Watch ad to get FREE coins?" an advert plays, and one watched to its end
/// credits <see cref="RewardCoins"/> coins. Then the button goes away for <see cref="adsWatchIntervalInMin"/>
/// minutes. The end of that wait is kept in the preferences, so neither a new level nor a restart brings the
/// button back early. A skipped advert, one that fails, or a credit the backend refuses leaves it available.
/// </summary>
public sealed class WatchAdButton : Component
{
    public const string ConfirmText = "Watch ad to get FREE coins?";
    public const int RewardCoins = 10;

    /// <summary>Preference holding when the button may show again (UTC, round-trip text).</summary>
    public const string CoolDownEndKey = "ads.watchAd.availableAt";

    public int adsWatchIntervalInMin = 10;

    /// <summary>The wall clock the wait is measured on.</summary>
    public TimeProvider clock = TimeProvider.System;

    private View? _uiContainer;
    private Button? _uiButton;
    private DateTimeOffset? _coolDownEnd;
    private bool _advertRequested;

    /// <summary>The button can be pressed now.</summary>
    public bool IsAvailable => _coolDownEnd is null;

    public DateTimeOffset? CoolDownEnd => _coolDownEnd;

    protected override void OnCreated()
    {
        _uiContainer = GetComponent<View>();
        _uiButton = GetComponent<Button>();
        if (_uiButton is not null) _uiButton.Clicked += WatchAddForCoins;
        if (StoredCoolDownEnd() is { } end && end > clock.GetUtcNow()) ShowCoolingDown(end);
    }

    protected override void OnUpdate()
    {
        if (_coolDownEnd is { } end && clock.GetUtcNow() >= end) EnableWatchAd();
    }

    protected override void OnDestroyed()
    {
        if (_uiButton is not null) _uiButton.Clicked -= WatchAddForCoins;
    }

    /// <summary>The button's action: asks first, then plays the advert.</summary>
    public void WatchAddForCoins()
    {
        if (!IsAvailable || _advertRequested) return;
        GlobalUiManager.Instance?.ShowConfirmationDialog(ConfirmText, () =>
        {
            if (AdsManager.Instance() is not { } ads) return;
            _advertRequested = true;
            ads.ShowRewardedAd(OnWatched, () => _advertRequested = false);
            Analytics.Record("watchAddForCoins");
        });
    }

    // A watched advert always hears back: a credit refused, and a login that fails before it, both say so.
    private void OnWatched()
    {
        _advertRequested = false;
        if (CloudManager.Instance is not { } cloud)
        {
            CreditFailed();
            return;
        }
        cloud.DoUserAction(_ => cloud.AddCoins(RewardCoins, DisableWatchAd, _ => CreditFailed()), _ => CreditFailed());
    }

    private static void CreditFailed() => GlobalUiManager.Instance?.ShowInformationDialog(CloudManager.AddCoinsFailedText);

    /// <summary>Starts the wait: the button hides until it is over, and the end is saved.</summary>
    public void DisableWatchAd()
    {
        var end = clock.GetUtcNow() + TimeSpan.FromMinutes(adsWatchIntervalInMin);
        var prefs = PreferencesStore.Shared;
        prefs.SetString(CoolDownEndKey, end.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        prefs.Save();
        ShowCoolingDown(end);
    }

    /// <summary>Ends the wait: the button shows and can be pressed.</summary>
    public void EnableWatchAd()
    {
        _coolDownEnd = null;
        var prefs = PreferencesStore.Shared;
        if (prefs.HasKey(CoolDownEndKey))
        {
            prefs.DeleteKey(CoolDownEndKey);
            prefs.Save();
        }
        if (_uiButton.Exists()) _uiButton.Interactable = true;
        _uiContainer?.Show();
    }

    private void ShowCoolingDown(DateTimeOffset end)
    {
        _coolDownEnd = end;
        if (_uiButton.Exists()) _uiButton.Interactable = false;
        _uiContainer?.Hide();
    }

    // A saved end that cannot be read is dropped; one further off than a whole wait (a clock set back) is cut to one wait.
    private DateTimeOffset? StoredCoolDownEnd()
    {
        var prefs = PreferencesStore.Shared;
        if (!prefs.HasKey(CoolDownEndKey)) return null;
        var text = prefs.GetString(CoolDownEndKey);
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var end))
        {
            World.Log.Warning($"The saved end of the free-coins wait ('{text}') cannot be read; the button is available.");
            prefs.DeleteKey(CoolDownEndKey);
            return null;
        }
        var latest = clock.GetUtcNow() + TimeSpan.FromMinutes(adsWatchIntervalInMin);
        return end > latest ? latest : end;
    }
}
