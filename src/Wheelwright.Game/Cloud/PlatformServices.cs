using System.Collections;
using Wheelwright.Engine;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The desktop's stand-in for the phone's platform services core, which the store and the adverts need started
/// first. There is nothing to connect to on a desktop: starting records the environment and completes a frame later.
/// </summary>
public static class PlatformServices
{
    private static readonly WorldLocal<string> Environments = new();

    /// <summary>The environment the services were started for in the current world, or null before they were.</summary>
    public static string? Environment
    {
        get => Environments.Value;
        private set => Environments.Value = value;
    }

    public static bool IsInitialized => Environment is not null;

    /// <summary>A frame routine that starts the services for <paramref name="environmentName"/>.</summary>
    public static IEnumerator Initialize(string environmentName)
    {
        ArgumentException.ThrowIfNullOrEmpty(environmentName);
        yield return null;
        Environment = environmentName;
    }
}
