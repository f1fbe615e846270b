namespace Wheelwright;

/// <summary>Where the player's data lives: the --data option, else WHEELWRIGHT_DATA, else the platform's per-user data folder.</summary>
internal static class UserDataFolder
{
    public const string EnvironmentVariable = "WHEELWRIGHT_DATA";

    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Wheelwright");
    }
}
