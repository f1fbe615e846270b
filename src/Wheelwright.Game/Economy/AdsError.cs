namespace Wheelwright.Game.Economy;

/// <summary>Why the advertising service could not start, load or show.</summary>
public enum AdsError
{
    NotInitialized,
    InvalidArgument,
    NoFill,
    NotReady,
    InternalError,
}
