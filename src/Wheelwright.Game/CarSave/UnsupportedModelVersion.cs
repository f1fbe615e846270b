namespace Wheelwright.Game.CarSave;

/// <summary>
/// Raised when a stored model text has a version newer than this program understands.
/// It carries no message of its own; callers log "Model version not supported." and skip the model.
/// </summary>
public sealed class UnsupportedModelVersion : Exception
{
    /// <summary>Creates the error.</summary>
    public UnsupportedModelVersion()
    {
    }
}
