namespace Wheelwright.Cloud.Server;

/// <summary>
/// One setting of a standalone server. <paramref name="Name"/> is its command-line name ("admin-key"); the
/// environment variable (WHEELWRIGHT_ADMIN_KEY) and the JSON name ("adminKey") follow from it.
/// </summary>
/// <param name="Property">The <see cref="CloudServerSettings"/> property it binds to.</param>
/// <param name="Default">The default as written on a command line; null when the setting is absent by default.</param>
public sealed record CloudServerSetting(string Name, string Property, SettingKind Kind, string Help, string? Default);
