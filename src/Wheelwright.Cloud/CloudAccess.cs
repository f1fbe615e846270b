namespace Wheelwright.Cloud;

/// <summary>Who may call an operation.</summary>
public enum CloudAccess
{
    /// <summary>Anyone: logins, registration, the recovery request.</summary>
    Anonymous,

    /// <summary>A player with a session ticket; the operation acts on that player only.</summary>
    Player,

    /// <summary>A caller with the administrative key (header <see cref="CloudRoutes.AdminKeyHeader"/>).</summary>
    Admin,
}
