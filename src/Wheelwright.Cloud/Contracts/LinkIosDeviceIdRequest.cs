namespace Wheelwright.Cloud.Contracts;

/// <summary>Link an iOS vendor id to the caller's account; <see cref="ForceLink"/> moves it from another account.</summary>
public sealed record LinkIosDeviceIdRequest(string DeviceId, bool ForceLink = false);
