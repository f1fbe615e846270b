namespace Wheelwright.Cloud.Server.Storage;

/// <summary>The anonymous identities a player can log in with; the stored value is the lower-case name.</summary>
internal enum LoginKind
{
    Custom,
    Android,
    Ios,
}
