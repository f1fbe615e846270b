namespace Wheelwright.Cloud.Server.Api;

/// <summary>Who may call an operation.</summary>
internal enum Access
{
    /// <summary>Anyone: logins, registration, the recovery request.</summary>
    Anonymous,

    /// <summary>A player with a session ticket; the operation acts on that player only.</summary>
    Player,

    /// <summary>A caller with the administrative key.</summary>
    Admin,
}
