using System.Security.Cryptography;
using Wheelwright.Engine;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The desktop's stand-in for a phone's device identifier: a random id made once per install and kept in the
/// data folder. It says nothing about the machine or its user; a new install is a new player.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "device-id";

    // Each world is an install of its own (tests side by side play as different players).
    private static readonly WorldLocal<State> PerWorld = new(() => new State());

    private static State Here => PerWorld.Value ?? throw new InvalidOperationException("No game world is running.");

    /// <summary>Where the id is kept (the game's data folder); without one the id lives only as long as the world.</summary>
    public static string? Folder
    {
        get => Here.Folder;
        set
        {
            var here = Here;
            here.Folder = value;
            here.Id = null;
        }
    }

    /// <summary>The id of this install, made and written (atomically) the first time it is asked for.</summary>
    public static string Get()
    {
        var here = Here;
        if (here.Id is not null) return here.Id;
        if (here.Folder is null) return here.Id = NewId();
        return here.Id = KeptIn(here.Folder, out here.LastError);
    }

    /// <summary>The id kept in a data folder; made and written there when the folder has none, or a spoiled one.</summary>
    internal static string KeptIn(string folder, out string? error)
    {
        error = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path) && IsValid(File.ReadAllText(path).Trim()) is { } stored) return stored;
            var id = NewId();
            WriteAtomically(path, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder still lets this run play online, as a player of its own.
            error = $"The device id could not be kept in '{path}': {ex.Message}";
            return NewId();
        }
    }

    /// <summary>Why the last id could not be kept on disk, for the log; null when it was.</summary>
    public static string? LastError => Here.LastError;

    internal static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Writes through a temporary file, so a crash never leaves half an id behind.</summary>
    internal static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }

    // A file edited by hand into something else is replaced rather than sent to the backend.
    internal static string? IsValid(string text) =>
        text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f') ? text : null;

    private sealed class State
    {
        public string? Id;
        public string? Folder;
        public string? LastError;
    }
}
