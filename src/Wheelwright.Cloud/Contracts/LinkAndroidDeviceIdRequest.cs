namespace Wheelwright.Cloud.Contracts;

/// <summary>Link an Android device id to the caller's account; <see cref="ForceLink"/> moves it from another account.</summary>
public sealed record LinkAndroidDeviceIdRequest(string AndroidDeviceId, bool ForceLink = false);
