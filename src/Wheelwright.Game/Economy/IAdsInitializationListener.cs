namespace Wheelwright.Game.Economy;

/// <summary>Hears how the advertising service's start went. Called on a worker thread.</summary>
public interface IAdsInitializationListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(AdsError error, string message);
}
