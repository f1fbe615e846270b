namespace Wheelwright.Game.Economy;

/// <summary>Hears whether an advert unit loaded. Called on a worker thread.</summary>
public interface IAdsLoadListener
{
    void OnAdsAdLoaded(string adUnitId);

    void OnAdsFailedToLoad(string adUnitId, AdsError error, string message);
}
