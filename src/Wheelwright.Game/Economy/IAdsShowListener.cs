namespace Wheelwright.Game.Economy;

/// <summary>Hears how the showing of a loaded advert unit goes. Called on a worker thread.</summary>
public interface IAdsShowListener
{
    void OnAdsShowFailure(string adUnitId, AdsError error, string message);

    void OnAdsShowStart(string adUnitId);

    void OnAdsShowComplete(string adUnitId, AdsShowCompletionState completionState);
}
