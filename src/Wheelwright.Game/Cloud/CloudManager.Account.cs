using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Auth;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// This half lets a player take the account to another computer: a user name and password added to the
/// current account, a user-name login that becomes the game's login and is remembered through a linked custom
/// id, and a log-out back to the install's own account.
/// </summary>
public sealed partial class CloudManager
{
    public const string BlankCredentialsText = "User Name and Password cannot be blank.";
    public const string UserNameTakenText = "This user name is taken, please pick another one.";
    public const string EmailTakenText = "This e-mail address belongs to another account.";
    public const string AlreadyHasUserNameText = "This account already has a user name.";
    public const string WrongPasswordText = "Wrong user name or password.";
    public const string AccountConnectionErrorText = "Connection error. Please check your internet connection.";

    /// <summary>The user name this install logged in with, or null while it plays on its own account.</summary>
    public static string? LinkedUserName => AccountLink.Read()?.UserName;

    /// <summary>Gives the current account a user name, e-mail and password, logging in first if needed.</summary>
    public void AddUserNameAndPassword(string userName, string password, string email, Action onAdded, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(onAdded);
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password))
        {
            errorCallback?.Invoke(LocalError("AddUsernamePassword", BlankCredentialsText));
            return;
        }
        var request = new AddUsernamePasswordRequest(userName, email ?? "", password);
        DoUserAction(_ => CloudConnection.Call<AddUsernamePasswordResult>("AddUsernamePassword", c => c.AddUsernamePasswordAsync(request),
            _ => onAdded(), errorCallback), errorCallback);
    }

    /// <summary>
    /// Logs in with a user name and password; on success that account becomes the game's login, its player data
    /// loads, and a fresh custom id is linked to it so that the next start logs in to it again. A refusal changes
    /// nothing: the current login and its data stay.
    /// </summary>
    public void LoginWithUsername(string userName, string password, Action<LoginResult>? resultCallback, Action<CloudError>? errorCallback)
    {
        if (string.IsNullOrEmpty(userName) || string.IsNullOrEmpty(password))
        {
            errorCallback?.Invoke(LocalError("LoginWithUsername", BlankCredentialsText));
            return;
        }
        var request = new LoginWithUsernameRequest(userName, password, new PlayerCombinedInfoRequestParams(GetPlayerProfile: true));
        CloudConnection.Call<LoginResult>("LoginWithUsername", c => c.LoginWithUsernameAsync(request), result =>
        {
            var linkId = AccountLink.NewCustomId();
            CloudConnection.Call<EmptyResult>("LinkCustomId", c => c.LinkCustomIdAsync(new LinkCustomIdRequest(linkId)), _ =>
            {
                if (!AccountLink.Save(linkId, userName)) World.Log.Warning("The user-name login lasts only for this run.");
                SwitchAccount(result, resultCallback);
            }, error =>
            {
                // The client's session is now the named account's; go back to the login the game holds.
                LogBackendError("LinkCustomId", error);
                Relogin(null, null);
                errorCallback?.Invoke(error);
            });
        }, errorCallback);
    }

    /// <summary>Forgets the user-name login and logs in to the install's own account, loading its data.</summary>
    public void LogOut(Action<LoginResult>? resultCallback, Action<CloudError>? errorCallback)
    {
        AccountLink.Forget();
        Relogin(resultCallback, errorCallback);
    }

    private void Relogin(Action<LoginResult>? resultCallback, Action<CloudError>? errorCallback)
    {
        _isLoggedIn = false;
        playerDataLoaded = false;
        Login(result =>
        {
            World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged);
            resultCallback?.Invoke(result);
        }, errorCallback);
    }

    private void SwitchAccount(LoginResult result, Action<LoginResult>? resultCallback)
    {
        playerDataLoaded = false;
        playerDataLoading = true;
        LoginSuccessCallback(result, loaded =>
        {
            World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.PlayerNameChanged);
            resultCallback?.Invoke(loaded);
        });
    }

    /// <summary>The player-facing text for a refused account operation.</summary>
    public static string AccountErrorText(CloudError error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Code switch
        {
            (int)CloudErrorCode.UsernameNotAvailable => UserNameTakenText,
            (int)CloudErrorCode.EmailNotAvailable => EmailTakenText,
            (int)CloudErrorCode.AccountAlreadyHasPassword => AlreadyHasUserNameText,
            (int)CloudErrorCode.InvalidUsernameOrPassword or (int)CloudErrorCode.AccountNotFound => WrongPasswordText,
            (int)CloudErrorCode.ConnectionError => AccountConnectionErrorText,
            (int)CloudErrorCode.InvalidParams when FirstDetail(error) is { } rule => rule,
            _ => CloudAuthentication.LoginErrorText(error),
        };
    }

    // The server states each broken rule in words ("password must be 8 to 100 characters"); show the first.
    private static string? FirstDetail(CloudError error)
    {
        foreach (var (_, problems) in error.Details)
            if (problems.Count > 0 && problems[0] is { Length: > 0 } rule)
                return char.ToUpperInvariant(rule[0]) + rule[1..] + (rule.EndsWith('.') ? "" : ".");
        return null;
    }

    private static CloudError LocalError(string endpoint, string message) =>
        new(endpoint, new ErrorResponse((int)CloudErrorCode.InvalidParams, nameof(CloudErrorCode.InvalidParams), 400, message,
            new Dictionary<string, IReadOnlyList<string>> { ["Form"] = [message] }));
}
