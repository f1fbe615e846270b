using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Game.Cloud;

/// <summary>The player's display name on the backend: read it, and ask the backend to change it.</summary>
public interface IPlayerNameService
{
    /// <summary>The display name of the logged-in player; none when not logged in or never named.</summary>
    string? PlayerName { get; }

    /// <summary>
    /// Stores a new display name; <paramref name="userAction"/> runs on the main thread once the backend has
    /// accepted it, <paramref name="errorCallback"/> with the backend's error otherwise.
    /// </summary>
    void UpdatePlayerDisplayName(string newDisplayName, Action<LoginResult> userAction, Action<CloudError>? errorCallback);
}
