using System.Security.Cryptography;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The desktop's stand-in for a phone's device identifier: a random id made once per install and kept in the
/// data folder. It says nothing about the machine or its user; a new install is a new player.
/// </summary>
public static class DeviceIdentifier
{
    public const string FileName = "device-id";

    private static string? _id;
    private static string? _folder;

    /// <summary>Where the id is kept (the game's data folder); without one the id lives only as long as the process.</summary>
    public static string? Folder
    {
        get => _folder;
        set
        {
            _folder = value;
            _id = null;
        }
    }

    /// <summary>The id of this install, made and written (atomically) the first time it is asked for.</summary>
    public static string Get()
    {
        if (_id is not null) return _id;
        if (_folder is null) return _id = NewId();
        var path = Path.Combine(_folder, FileName);
        try
        {
            if (File.Exists(path) && IsValid(File.ReadAllText(path).Trim()) is { } stored) return _id = stored;
            var id = NewId();
            WriteAtomically(path, id);
            return _id = id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder still lets this run play online, as a player of its own.
            LastError = $"The device id could not be kept in '{path}': {ex.Message}";
            return _id = NewId();
        }
    }

    /// <summary>Why the last id could not be kept on disk, for the log; null when it was.</summary>
    public static string? LastError { get; private set; }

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
}
