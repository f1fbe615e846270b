namespace Wheelwright.Cloud.Server.Storage;

/// <summary>How a write that can collide with another player's data ended.</summary>
internal enum StoreOutcome
{
    Done,
    PlayerMissing,
    UsernameTaken,
    EmailTaken,
    NameTaken,
    AlreadyLinked,
    AlreadyHasPassword,
}
