namespace Wheelwright.Cloud.Server;

/// <summary>How the text of a server setting is read.</summary>
public enum SettingKind
{
    Text,

    /// <summary>Text where an empty value means "not set".</summary>
    OptionalText,
    WholeNumber,
    TrueOrFalse,

    /// <summary>"30d", "12h", "90m", "45s" or a .NET time span.</summary>
    Duration,
    LogLevel,
}
