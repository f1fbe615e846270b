namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>A <see cref="ServerPool"/> whose servers start from the game's own seed: coins, parts for sale, gifts, quest statistics.</summary>
public sealed class SeededServerPool : ServerPool
{
    protected override void Configure(CloudServerSettings settings) => settings.SeedFile = TestServer.GameSeed;
}
