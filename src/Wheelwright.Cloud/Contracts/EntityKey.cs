namespace Wheelwright.Cloud.Contracts;

/// <summary>An entity of the backend; players are entities of type <see cref="TitlePlayerAccount"/>.</summary>
public sealed record EntityKey(string Id, string Type)
{
    public const string TitlePlayerAccount = "title_player_account";
}
