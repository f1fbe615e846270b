using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Auth;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The game's single gateway to the backend. This half is the login: the start-up sequence, the device-id login,
/// the login gate every other cloud operation goes through and the two shared error handlers. It lives on a
/// service object of the start scene kept across scene loads.
/// </summary>
public sealed partial class CloudManager : SingletonComponent<CloudManager>, ICloudStart
{
    public const string LoadPlayerDataErrorText = "Failed to load player data. Please check your internet connection.";
    public const string PlatformEnvironment = "production";
    internal const string ChangeMeName = "_changeme_";

    private bool _isLoggedIn;
    private LoginResult? _loginResult;
    private EntityKey? _userEntityId;

    /// <summary>The game's one set of remote switches.</summary>
    public RemoteGameSettings gameSettings = new();

    public bool playerDataLoaded;
    public bool playerDataLoading;

    /// <summary>A player-data load ended without the data (the login or one of its loads failed).</summary>
    public event Action? PlayerDataLoadFailed;

    public bool IsLoggedIn => _isLoggedIn;

    public LoginResult? LoginResult => _loginResult;

    public EntityKey? UserEntityKey => _userEntityId;

    public string? PlayerName => _loginResult?.InfoResultPayload?.PlayerProfile?.DisplayName;

    public string? UserEntityId => _isLoggedIn ? _loginResult?.EntityToken.Entity.Id : null;

    public string? UserAccountId => _isLoggedIn ? _loginResult?.PlayerId : null;

    public void Init()
    {
        gameSettings.LoadLocal();
        StartRoutine(InitializePlatformServices());
        DoNamedUserAction(_ => { }, OnLoadPlayerDataError);
    }

    /// <summary>Platform services, then the store; a failure is logged and leaves the login alone.</summary>
    public System.Collections.IEnumerator InitializePlatformServices()
    {
        var start = PlatformServices.Initialize(PlatformEnvironment);
        while (true)
        {
            bool more;
            try { more = start.MoveNext(); }
            catch (Exception ex)
            {
                World.Log.Error($"Platform services did not start: {ex.Message}");
                yield break;
            }
            if (!more) break;
            yield return start.Current;
        }
        World.Log.Info($"Platform services started ({PlatformServices.Environment}).");
        InitializeIap();
    }

    public void Login(Action<LoginResult>? resultCallback, Action<CloudError>? errorCallback)
    {
        playerDataLoading = true;
        // A linked id must never make an account of its own: if its account is gone, the install's own one takes over.
        bool linked = AccountLink.Read() is not null;
        CloudAuthentication.LoginWithDeviceId(!linked, result => LoginSuccessCallback(result, resultCallback), error =>
        {
            if (linked && error.Code == (int)CloudErrorCode.AccountNotFound)
            {
                World.Log.Warning("The account this computer logged in to by user name is gone; back to its own account.");
                AccountLink.Forget();
                Login(resultCallback, errorCallback);
                return;
            }
            EndFailedPlayerDataLoad();
            _isLoggedIn = false;
            errorCallback?.Invoke(error);
        });
    }

    private void LoginSuccessCallback(LoginResult result, Action<LoginResult>? resultCallback)
    {
        _loginResult = result;
        _isLoggedIn = true;
        _userEntityId = new EntityKey(result.EntityToken.Entity.Id, result.EntityToken.Entity.Type);
        // Game events kept while offline go out with the new session.
        if (CloudConnection.ReadyClient is { } client) AnalyticsUploader.StartShared(client, World.Log);
        LoadPlayerData(() => resultCallback?.Invoke(result));
    }

    /// <summary>Runs the action at once when logged in; otherwise starts a login of its own (no queue).</summary>
    public void DoUserAction(Action<LoginResult> userAction, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(userAction);
        if (_isLoggedIn) userAction(_loginResult!);
        else Login(userAction, errorCallback);
    }

    /// <summary>As <see cref="DoUserAction"/>, but a player without a usable name is asked for one first.</summary>
    public void DoNamedUserAction(Action<LoginResult> userAction, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(userAction);
        DoUserAction(result =>
        {
            if (!NeedDisplayNameChange(result)) userAction(result);
            // The action gets the login as it stands once the name is taken, so it sees the new name.
            else GlobalUiManager.Instance?.ShowNameInput(_ => userAction(_loginResult ?? result));
        }, errorCallback);
    }

    /// <summary>
    /// Stores a new display name on the backend, then in the local profile, announces it with
    /// "Game"/"PlayerNameChanged", runs <paramref name="userAction"/> and gives the player's published models the
    /// new creator name. Refusals go to <paramref name="errorCallback"/>.
    /// </summary>
    public void UpdatePlayerDisplayName(string newDisplayName, Action<LoginResult> userAction, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(newDisplayName);
        ArgumentNullException.ThrowIfNull(userAction);
        DoUserAction(_ =>
        {
            var request = new UpdateUserTitleDisplayNameRequest(newDisplayName);
            CloudConnection.Call<UpdateUserTitleDisplayNameResult>("UpdateUserTitleDisplayName", c => c.UpdateUserTitleDisplayNameAsync(request), _ =>
            {
                var login = _loginResult!;
                var payload = login.InfoResultPayload ?? new PlayerCombinedInfoResultPayload();
                var profile = payload.PlayerProfile ?? new PlayerProfile(login.PlayerId, default);
                _loginResult = login with { InfoResultPayload = payload with { PlayerProfile = profile with { DisplayName = newDisplayName } } };
                World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged);
                userAction(_loginResult);
                UpdateModelsCreatorDisplayName(_loginResult);
            }, errorCallback);
        }, errorCallback);
    }

    public static bool NeedDisplayNameChange(LoginResult? loginResult)
    {
        var name = loginResult?.InfoResultPayload?.PlayerProfile?.DisplayName;
        return string.IsNullOrEmpty(name) || string.Equals(name, ChangeMeName, StringComparison.Ordinal);
    }

    public void OnLoadPlayerDataError(CloudError error)
    {
        EndFailedPlayerDataLoad();
        GlobalUiManager.Instance?.ShowInformationDialog(LoadPlayerDataErrorText);
        LogBackendError("LoadPlayerData", error);
    }

    private void EndFailedPlayerDataLoad()
    {
        playerDataLoading = false;
        PlayerDataLoadFailed?.Invoke();
    }

    /// <summary>Logs a failed backend call and records it as the analytics event "error" + the operation name.</summary>
    public static void LogBackendError(string operationName, CloudError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        var log = GameWorld.Current?.Log;
        log?.Warning($"Backend call {operationName} failed: {error.Message}");
        log?.Error(error.FullReport);
        Analytics.Record("error" + operationName, new Dictionary<string, object>
        {
            ["ApiEndpoint"] = error.Endpoint,
            ["ErrorMessage"] = error.Message,
            ["ErrorCode"] = error.Code,
        });
    }
}
