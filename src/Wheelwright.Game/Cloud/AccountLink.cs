using System.Runtime.CompilerServices;
using Wheelwright.Engine;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// Remembers that this install plays on an account it logged in to by user name: a random custom id of its own,
/// linked to that account on the backend, and the user name to show. The password is never kept; the next start
/// logs in with the linked id instead. The install's own device id stays untouched, so forgetting the link
/// brings back the install's own account.
/// </summary>
public static class AccountLink
{
    public const string FileName = "account-link";

    /// <summary>The linked id and user name, or null when this install plays on its own account.</summary>
    public static (string CustomId, string UserName)? Read()
    {
        if (DeviceIdentifier.Folder is not { } folder) return UnsavedLink;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path)) return UnsavedLink;
            var lines = File.ReadAllLines(path);
            // A damaged file falls back to the install's own account rather than sending junk as a login.
            if (lines.Length >= 2 && DeviceIdentifier.IsValid(lines[0].Trim()) is { } id && lines[1].Trim() is { Length: > 0 } name)
                return (id, name);
            GameWorld.Current?.Log.Warning($"Ignored the unreadable account link in '{path}'.");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameWorld.Current?.Log.Warning($"The account link in '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>A fresh id to link to a named account; kept by <see cref="Save"/> once the backend has linked it.</summary>
    public static string NewCustomId() => DeviceIdentifier.NewId();

    /// <summary>Keeps the link; false (and the link only for this run) when the data folder cannot be written.</summary>
    public static bool Save(string customId, string userName)
    {
        ArgumentNullException.ThrowIfNull(customId);
        ArgumentNullException.ThrowIfNull(userName);
        if (DeviceIdentifier.Folder is not { } folder)
        {
            UnsavedLink = (customId, userName);
            return false;
        }
        try
        {
            DeviceIdentifier.WriteAtomically(Path.Combine(folder, FileName), customId + "\n" + userName + "\n");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameWorld.Current?.Log.Warning($"The account link could not be kept in '{folder}': {ex.Message}");
            UnsavedLink = (customId, userName);
            return false;
        }
    }

    /// <summary>Drops the link: the next login is the install's own account again.</summary>
    public static void Forget()
    {
        UnsavedLink = null;
        if (DeviceIdentifier.Folder is not { } folder) return;
        try { File.Delete(Path.Combine(folder, FileName)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GameWorld.Current?.Log.Warning($"The account link in '{folder}' could not be removed: {ex.Message}");
        }
    }

    // Without a writable data folder the link lasts as long as the world (the run of the game).
    private static readonly WorldLocal<StrongBox<(string CustomId, string UserName)?>> Unsaved = new(() => new(null));

    private static (string CustomId, string UserName)? UnsavedLink
    {
        get => Unsaved.Value?.Value;
        set
        {
            if (Unsaved.Value is { } box) box.Value = value;
        }
    }
}
