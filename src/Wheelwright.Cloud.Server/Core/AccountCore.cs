using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Leaderboards;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>Accounts, logins, sessions, credentials, linked identities and display names.</summary>
internal sealed class AccountCore(IAccountStore store, IStatisticsStore statistics, TimeProvider time, ServerOptions options, PasswordHasher hasher, SessionCache sessions, DisplayNameCache names, ILogger<AccountCore> log)
{
    public async Task<LoginResult> LoginWithIdentityAsync(LoginKind kind, string key, bool createAccount, PlayerCombinedInfoRequestParams? info, CancellationToken ct)
    {
        var (ticket, session) = NewSession();
        var player = await store.LoginByIdentityAsync(kind, key, session, ct);
        var created = false;
        if (player is null)
        {
            if (!createAccount)
            {
                throw new CloudException(CloudErrorCode.AccountNotFound, "no account has this id; log in with createAccount set to create one");
            }

            player = await store.CreatePlayerWithIdentityAsync(NewPlayer(session.Now), kind, key, session, ct);
            created = player is not null;

            // Null means a concurrent login with the same id created the player first: log into that one.
            player ??= await store.LoginByIdentityAsync(kind, key, session, ct)
                ?? throw new InvalidOperationException("the identity vanished between creating and reading it");
            if (created)
            {
                log.LogInformation("Created player {PlayerId} by {Kind} id", player.Id, kind);
            }
        }

        ThrowIfBanned(player, session.Now);
        return await LoginResultAsync(player, ticket, session, created, info, ct);
    }

    public async Task<LoginResult> LoginWithUsernameAsync(string username, string password, PlayerCombinedInfoRequestParams? info, CancellationToken ct) =>
        await LoginWithPasswordAsync(await store.FindByUsernameAsync(FieldRules.Key(username), ct), password, info, ct);

    public async Task<LoginResult> LoginWithEmailAsync(string email, string password, PlayerCombinedInfoRequestParams? info, CancellationToken ct) =>
        await LoginWithPasswordAsync(await store.FindByEmailAsync(FieldRules.Key(email), ct), password, info, ct);

    private async Task<LoginResult> LoginWithPasswordAsync(PlayerRow? player, string password, PlayerCombinedInfoRequestParams? info, CancellationToken ct)
    {
        // Unknown name and wrong password answer alike, in the same time, so logins cannot probe for accounts.
        if (player?.PasswordHash is null)
        {
            hasher.Burn();
            throw WrongCredentials();
        }

        if (!hasher.Verify(password, player.PasswordHash))
        {
            throw WrongCredentials();
        }

        ThrowIfBanned(player, Now());
        var (ticket, session) = NewSession();
        player = await store.StartSessionAsync(player.Id, session, ct) ?? throw WrongCredentials();
        return await LoginResultAsync(player, ticket, session, false, info, ct);
    }

    public async Task<LoginResult> RegisterAsync(RegisterUserRequest request, CancellationToken ct)
    {
        var (ticket, session) = NewSession();
        var player = NewPlayer(session.Now) with
        {
            Username = request.Username,
            UsernameKey = FieldRules.Key(request.Username),
            Email = request.Email,
            EmailKey = FieldRules.Key(request.Email),
            PasswordHash = hasher.Hash(request.Password),
        };
        ThrowOnConflict(await store.CreatePasswordPlayerAsync(player, session, ct));
        log.LogInformation("Registered player {PlayerId}", player.Id);
        var row = await store.GetPlayerAsync(player.Id, ct) ?? throw new InvalidOperationException("a registered player vanished");
        return await LoginResultAsync(row, ticket, session, true, request.InfoRequestParameters, ct);
    }

    public async Task<AddUsernamePasswordResult> AddUsernamePasswordAsync(PlayerSession caller, AddUsernamePasswordRequest request, CancellationToken ct)
    {
        ThrowOnConflict(await store.SetCredentialsAsync(
            caller.PlayerId, request.Username, FieldRules.Key(request.Username), request.Email, FieldRules.Key(request.Email), hasher.Hash(request.Password), ct));
        return new AddUsernamePasswordResult(request.Username);
    }

    public async Task<EmptyResult> LinkAsync(PlayerSession caller, LoginKind kind, string key, bool force, CancellationToken ct)
    {
        ThrowOnConflict(await store.LinkIdentityAsync(caller.PlayerId, kind, key, force, Now(), ct));
        return new EmptyResult();
    }

    public async Task<EmptyResult> SendRecoveryAsync(string email, CancellationToken ct)
    {
        var player = await store.FindByEmailAsync(FieldRules.Key(email), ct);
        if (player?.Email is not null)
        {
            var token = Secrets.NewToken();
            var now = Now();
            var message = new OutboxMessage(
                player.Email,
                "Wheelwright account recovery",
                $"Someone asked to reset the password of the Wheelwright account {player.Username}.\n" +
                $"Your recovery code, valid for 24 hours: {token}\n" +
                "If it was not you, ignore this message.");
            await store.CreateRecoveryAsync(player.Id, Secrets.HashToken(token), now, now + (long)ServerOptions.RecoveryTokenLifetime.TotalMilliseconds, message, ct);
        }

        return new EmptyResult();
    }

    /// <summary>Keeps the name exactly as sent (the game shows and publishes that text); uniqueness goes by its key.</summary>
    public async Task<UpdateUserTitleDisplayNameResult> UpdateDisplayNameAsync(PlayerSession caller, string displayName, CancellationToken ct)
    {
        var outcome = await store.SetDisplayNameAsync(caller.PlayerId, displayName, FieldRules.DisplayNameKey(displayName), ct);
        if (outcome == StoreOutcome.NameTaken)
        {
            throw new CloudException(CloudErrorCode.NameNotAvailable, "another player already has this display name");
        }

        ThrowOnConflict(outcome);
        names.Forget(caller.PlayerId);
        return new UpdateUserTitleDisplayNameResult(displayName);
    }

    /// <summary>Resolve a bearer ticket to its player, sliding the expiry forward while the ticket is in use.</summary>
    public async Task<PlayerSession> AuthenticateAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            throw new CloudException(CloudErrorCode.NotAuthenticated, "this operation needs a session ticket in the header \"Authorization: Bearer TICKET\"");
        }

        // "SESSIONID.SECRET": the id finds the row, the secret proves the caller got it from a login.
        var dot = ticket.IndexOf('.');
        if (ticket.Length > 100 || dot != 32 || ticket.Length - dot - 1 != 43)
        {
            throw new CloudException(CloudErrorCode.NotAuthenticated, "the session ticket is not valid; log in again");
        }

        var sessionId = ticket[..dot];
        var secretHash = Secrets.HashToken(ticket[(dot + 1)..]);
        if (!sessions.TryGet(sessionId, out var playerId, out var storedHash, out var expiresAt))
        {
            var row = await store.GetSessionAsync(sessionId, ct)
                ?? throw new CloudException(CloudErrorCode.NotAuthenticated, "the session ticket is not valid; log in again");

            // A ban deletes the player's sessions; this catches a session that a login opened while the ban was written.
            if (LoginRule.BanIsOn(row.Banned, row.BannedUntil, Now()))
            {
                throw new CloudException(CloudErrorCode.NotAuthenticated, "the session ticket is not valid; log in again");
            }

            (playerId, storedHash, expiresAt) = (row.PlayerId, row.SecretHash, row.ExpiresAt);
            sessions.Put(sessionId, playerId, storedHash, expiresAt);
        }

        if (!Secrets.SecretEquals(secretHash, storedHash))
        {
            throw new CloudException(CloudErrorCode.NotAuthenticated, "the session ticket is not valid; log in again");
        }

        var now = Now();
        if (expiresAt <= now)
        {
            sessions.Forget(sessionId);
            await store.DeleteSessionAsync(sessionId, ct);
            throw new CloudException(CloudErrorCode.NotAuthenticated, "the session ticket has expired; log in again");
        }

        var lifetime = (long)options.SessionLifetime.TotalMilliseconds;
        if (now + lifetime - expiresAt >= options.SessionRefreshMs)
        {
            await store.ExtendSessionAsync(sessionId, now + lifetime, ct);
            sessions.Put(sessionId, playerId, storedHash, now + lifetime);
        }

        return new PlayerSession(playerId, sessionId);
    }

    private async Task<LoginResult> LoginResultAsync(PlayerRow player, string ticket, NewSession session, bool created, PlayerCombinedInfoRequestParams? info, CancellationToken ct) =>
        new(
            ticket,
            player.Id,
            created,
            new EntityTokenResponse(ticket, Profiles.Time(session.ExpiresAt), new EntityKey(player.EntityId, EntityKey.TitlePlayerAccount)),
            await Profiles.PayloadAsync(statistics, player, info, ct),
            created ? null : Profiles.Time(player.PreviousLoginAt));

    private (string Ticket, NewSession Session) NewSession()
    {
        var sessionId = Secrets.NewSessionId();
        var secret = Secrets.NewToken();
        var now = Now();
        return (sessionId + "." + secret, new NewSession(sessionId, Secrets.HashToken(secret), now, now + (long)options.SessionLifetime.TotalMilliseconds));
    }

    private static NewPlayer NewPlayer(long now) => new(Secrets.NewId(), Secrets.NewId(), now);

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The answer names when the ban ends ("BannedUntil": an ISO 8601 UTC time, or "forever").</summary>
    private static void ThrowIfBanned(PlayerRow player, long now)
    {
        if (player.IsBanned(now))
        {
            var until = player.BannedUntil is { } end ? Profiles.Time(end).ToString("O", System.Globalization.CultureInfo.InvariantCulture) : null;
            throw new CloudException(
                CloudErrorCode.AccountBanned,
                until is null ? "this account is banned for good" : $"this account is banned until {until}",
                new Dictionary<string, IReadOnlyList<string>> { [BannedUntilDetail] = [until ?? "forever"] });
        }
    }

    public const string BannedUntilDetail = "BannedUntil";

    private static CloudException WrongCredentials() =>
        new(CloudErrorCode.InvalidUsernameOrPassword, "the user name, e-mail or password is wrong");

    private static void ThrowOnConflict(StoreOutcome outcome)
    {
        switch (outcome)
        {
            case StoreOutcome.Done:
                return;
            case StoreOutcome.PlayerMissing:
                throw new CloudException(CloudErrorCode.AccountNotFound, "the account no longer exists");
            case StoreOutcome.UsernameTaken:
                throw new CloudException(CloudErrorCode.UsernameNotAvailable, "another account already has this user name",
                    new Dictionary<string, IReadOnlyList<string>> { ["Username"] = ["user name is taken"] });
            case StoreOutcome.EmailTaken:
                throw new CloudException(CloudErrorCode.EmailNotAvailable, "another account already has this e-mail address",
                    new Dictionary<string, IReadOnlyList<string>> { ["Email"] = ["e-mail address is taken"] });
            case StoreOutcome.NameTaken:
                throw new CloudException(CloudErrorCode.NameNotAvailable, "another player already has this display name");
            case StoreOutcome.AlreadyLinked:
                throw new CloudException(CloudErrorCode.DeviceAlreadyLinked, "this id is linked to another account; set forceLink to move it here");
            case StoreOutcome.AlreadyHasPassword:
                throw new CloudException(CloudErrorCode.AccountAlreadyHasPassword, "this account already has a user name and password");
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome));
        }
    }
}
