using System.Text.RegularExpressions;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Cloud;

namespace Wheelwright.Game.Auth;

/// <summary>
/// Picks the device identifier and sends the login; also the account operations (user name, e-mail, Facebook,
/// linking) whose outcomes go to <see cref="OnLoginSuccess"/>, <see cref="OnLoginFail"/> or <see cref="OnReport"/>.
/// </summary>
public static class CloudAuthentication
{
    public const string emailPattern = @"^([0-9a-zA-Z]([\+\-_\.][0-9a-zA-Z]+)*)+@(([0-9a-zA-Z][-\w]*[0-9a-zA-Z]*\.)+[a-zA-Z0-9]{2,17})$";
    public const string AccountNotFoundText = "Account not found. Please register a new account, or play on with this device's own account.";
    public const string LoginSuccessText = "Logged in.";

    private static readonly Regex EmailRegex = new(emailPattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    // The login state is the world's, so that worlds side by side log in as players of their own.
    private static readonly WorldLocal<State> PerWorld = new(() => new State());

    private static State Here => PerWorld.Value ?? throw new InvalidOperationException("No game world is running.");

    public static string android_id { get => Here.android_id; set => Here.android_id = value; }
    public static string ios_id { get => Here.ios_id; set => Here.ios_id = value; }
    public static string custom_id { get => Here.custom_id; set => Here.custom_id = value; }
    public static bool isLoggedOut { get => Here.isLoggedOut; set => Here.isLoggedOut = value; }
    public static bool usedManualFacebook { get => Here.usedManualFacebook; set => Here.usedManualFacebook = value; }
    public static readonly IReadOnlyList<string> FacebookPermissionKeys = ["public_profile", "email", "user_friends"];

    /// <summary>Account operations that succeeded: details text and display style.</summary>
    public static event Action<string, MessageDisplayStyle>? OnLoginSuccess
    {
        add => Here.OnLoginSuccess += value;
        remove => Here.OnLoginSuccess -= value;
    }

    /// <summary>Account operations that failed or were refused: details text and display style.</summary>
    public static event Action<string, MessageDisplayStyle>? OnLoginFail
    {
        add => Here.OnLoginFail += value;
        remove => Here.OnLoginFail -= value;
    }

    /// <summary>The report channel: operation tag, message, display style.</summary>
    public static event Action<string, string, MessageDisplayStyle>? OnReport
    {
        add => Here.OnReport += value;
        remove => Here.OnReport -= value;
    }

    private static ILogger? Log => GameWorld.Current?.Log;

    /// <summary>The profile is all the login asks to have back.</summary>
    private static PlayerCombinedInfoRequestParams ProfileOnly => new(GetPlayerProfile: true);

    public static bool CheckForSupportedMobilePlatform() => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>Reads the device identifier into the static fields; true on a phone platform. <paramref name="silent"/> is not used.</summary>
    public static bool GetDeviceId(bool silent = false)
    {
        bool mobile = CheckForSupportedMobilePlatform();
        // An install that logged in by user name keeps playing on that account through its linked id.
        if (!mobile) custom_id = AccountLink.Read()?.CustomId ?? DeviceIdentifier.Get();
        return mobile;
    }

    public static void LoginWithDeviceId(bool createAccount, Action<LoginResult>? resultCallback, Action<CloudError>? errorCallback)
    {
        if (!GetDeviceId())
        {
            // The id logs in to the player's account like a password: the log shows only enough to tell ids apart.
            Log?.Info("Using custom device ID: " + MaskedId(custom_id));
            var request = new LoginWithCustomIdRequest(custom_id, createAccount, ProfileOnly);
            CloudConnection.Call("LoginWithCustomId", c => c.LoginWithCustomIdAsync(request), resultCallback, errorCallback);
        }
        else if (!string.IsNullOrEmpty(android_id))
        {
            Log?.Info("Using Android Device ID: " + android_id);
            var request = new LoginWithAndroidDeviceIdRequest(android_id, createAccount, ProfileOnly);
            CloudConnection.Call("LoginWithAndroidDeviceId", c => c.LoginWithAndroidDeviceIdAsync(request), resultCallback, errorCallback);
        }
        else if (!string.IsNullOrEmpty(ios_id))
        {
            Log?.Info("Using IOS Device ID: " + ios_id);
            var request = new LoginWithIosDeviceIdRequest(ios_id, createAccount, ProfileOnly);
            CloudConnection.Call("LoginWithIosDeviceId", c => c.LoginWithIosDeviceIdAsync(request), resultCallback, errorCallback);
        }
        else
        {
            // No identifier at all: end the attempt as a failure, so the caller does not wait for ever.
            var error = new CloudError("LoginWithDeviceId", new ErrorResponse((int)CloudErrorCode.InvalidParams, nameof(CloudErrorCode.InvalidParams), 400, "this device has no identifier to log in with"));
            errorCallback?.Invoke(error);
        }
    }

    public static bool ValidatePassword(string p1, string p2) => p1 == p2 && p1.Length > 5;

    public static bool ValidateEmail(string em) => EmailRegex.IsMatch(em);

    public static void RegisterNewAccount(string user, string pass1, string pass2, string email)
    {
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(pass1) || string.IsNullOrEmpty(pass2) || string.IsNullOrEmpty(email))
        {
            Fail("All fields are required.");
            return;
        }
        if (!ValidatePassword(pass1, pass2))
        {
            Fail("Passwords must match and be longer than 5 characters.");
            return;
        }
        if (!ValidateEmail(email))
        {
            Fail("Invalid Email format.");
            return;
        }
        var request = new RegisterUserRequest(user, email, pass1);
        CloudConnection.Call("RegisterUser", c => c.RegisterUserAsync(request),
            _ => PerWorld.Value?.OnLoginSuccess?.Invoke("New Account Registered", MessageDisplayStyle.none), OnLoginError);
    }

    public static void LoginWithUsername(string user, string password)
    {
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password))
        {
            Fail(CloudManager.BlankCredentialsText);
            return;
        }
        var request = new LoginWithUsernameRequest(user, password, ProfileOnly);
        CloudConnection.Call("LoginWithUsername", c => c.LoginWithUsernameAsync(request), OnLoginResult, OnLoginError);
    }

    public static void LoginWithEmail(string user, string password)
    {
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password) || !ValidateEmail(user))
        {
            Fail("Username or Password is invalid. Check credentails and try again");
            return;
        }
        var request = new LoginWithEmailAddressRequest(user, password, ProfileOnly);
        CloudConnection.Call("LoginWithEmailAddress", c => c.LoginWithEmailAddressAsync(request), OnLoginResult, OnLoginError);
    }

    public static void LoginWithFacebookToken(string token, bool createAccount, Action<CloudError>? errCallback)
    {
        var request = new LoginWithFacebookRequest(token, createAccount, ProfileOnly);
        CloudConnection.Call("LoginWithFacebook", c => c.LoginWithFacebookAsync(request), OnLoginResult, error =>
        {
            if (errCallback is not null && error.Code == (int)CloudErrorCode.AccountNotFound)
            {
                errCallback(error);
                PerWorld.Value?.OnReport?.Invoke("Facebook", "Account not found, please select a login method to continue.", MessageDisplayStyle.error);
            }
            else OnLoginError(error);
        });
    }

    public static void Logout()
    {
        PerWorld.Value?.OnLoginFail?.Invoke("Logout", MessageDisplayStyle.none);
        android_id = "";
        ios_id = "";
        custom_id = "";
        var prefs = PreferencesStore.Shared;
        prefs.DeleteKey("LinkedFacebook");
        prefs.DeleteKey("LastDeviceIdUsed");
        prefs.DeleteKey("TitleId");
        isLoggedOut = true;
    }

    /// <summary>Sets the title display name when it is 3 to 20 characters long; otherwise does nothing.</summary>
    public static void UpdateDisplayName(string displayName, Action<UpdateUserTitleDisplayNameResult>? callback)
    {
        if (displayName is null || displayName.Length is < 3 or > 20) return;
        var request = new UpdateUserTitleDisplayNameRequest(displayName);
        CloudConnection.Call<UpdateUserTitleDisplayNameResult>("UpdateUserTitleDisplayName", c => c.UpdateUserTitleDisplayNameAsync(request), result =>
        {
            Report("UpdateDisplayName", "Display name updated.");
            callback?.Invoke(result);
        }, ReportError("UpdateDisplayName"));
    }

    public static void AddUserNameAndPassword(string user, string pass, string email, Action<AddUsernamePasswordResult>? callback)
    {
        var request = new AddUsernamePasswordRequest(user, email, pass);
        CloudConnection.Call<AddUsernamePasswordResult>("AddUsernamePassword", c => c.AddUsernamePasswordAsync(request), result =>
        {
            callback?.Invoke(result);
            Report("AddUserNameAndPassword", "User name and password added.");
        }, ReportError("AddUserNameAndPassword"));
    }

    public static void SendAccountRecoveryEmail(string email)
    {
        var request = new SendAccountRecoveryEmailRequest(email);
        CloudConnection.Call<EmptyResult>("SendAccountRecoveryEmail", c => c.SendAccountRecoveryEmailAsync(request),
            _ => Report("SendAccountRecoveryEmail", "Recovery e-mail sent."), ReportError("SendAccountRecoveryEmail"));
    }

    public static void LinkDeviceId()
    {
        if (!GetDeviceId()) return;
        Action<CloudError> failed = error => PerWorld.Value?.OnReport?.Invoke("LinkDeviceId", "Unable to link device: " + error.Message, MessageDisplayStyle.error);
        if (!string.IsNullOrEmpty(android_id))
        {
            Log?.Info("Linking Android");
            var request = new LinkAndroidDeviceIdRequest(android_id);
            CloudConnection.Call("LinkAndroidDeviceId", c => c.LinkAndroidDeviceIdAsync(request), null, failed);
        }
        else if (!string.IsNullOrEmpty(ios_id))
        {
            Log?.Info("Linking iOS");
            var request = new LinkIosDeviceIdRequest(ios_id);
            CloudConnection.Call("LinkIosDeviceId", c => c.LinkIosDeviceIdAsync(request), null, failed);
        }
    }

    public static void UnlinkDeviceId() => GetDeviceId();

    public static void OnLinkSuccess(EmptyResult result)
    {
        Log?.Info("Facebook Linked Account!");
        PreferencesStore.Shared.SetInt("LinkedFacebook", 1);
        Report("LinkFacebook", "Facebook account linked.");
    }

    public static void OnLoginResult(LoginResult result)
    {
        // Only a phone has a device id to link; the desktop build has no editor.
        if (CheckForSupportedMobilePlatform() && usedManualFacebook)
        {
            LinkDeviceId();
            usedManualFacebook = false;
        }
        Report("Login", LoginSuccessText);
        PerWorld.Value?.OnLoginSuccess?.Invoke(LoginSuccessText, MessageDisplayStyle.success);
    }

    public static void OnLoginError(CloudError error) => PerWorld.Value?.OnLoginFail?.Invoke(LoginErrorText(error), MessageDisplayStyle.error);

    /// <summary>The player-facing text for a failed account login or registration.</summary>
    public static string LoginErrorText(CloudError error) => error.Code switch
    {
        (int)CloudErrorCode.InvalidParams when error.Details.ContainsKey("Password") => "Invalid Password",
        (int)CloudErrorCode.InvalidParams when error.Details.ContainsKey("Username") => "Invalid Username",
        (int)CloudErrorCode.AccountNotFound => AccountNotFoundText,
        (int)CloudErrorCode.AccountBanned => "Account Banned",
        (int)CloudErrorCode.InvalidUsernameOrPassword => "Invalid Username or Password",
        1007 => "Invalid Username",
        _ => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error {0}: {1}", error.HttpStatus, error.Message),
    };

    private static void Fail(string text) => PerWorld.Value?.OnLoginFail?.Invoke(text, MessageDisplayStyle.error);

    private static void Report(string tag, string message) => PerWorld.Value?.OnReport?.Invoke(tag, message, MessageDisplayStyle.success);

    private static Action<CloudError> ReportError(string tag) => error => PerWorld.Value?.OnReport?.Invoke(tag, error.Message, MessageDisplayStyle.error);

    /// <summary>The last four characters of an id, the rest replaced: enough to tell two installs apart in a log.</summary>
    public static string MaskedId(string id) => id.Length <= 4 ? new string('*', id.Length) : "…" + id[^4..];

    private sealed class State
    {
        public string android_id = "";
        public string ios_id = "";
        public string custom_id = "";
        public bool isLoggedOut;
        public bool usedManualFacebook;
        public Action<string, MessageDisplayStyle>? OnLoginSuccess;
        public Action<string, MessageDisplayStyle>? OnLoginFail;
        public Action<string, string, MessageDisplayStyle>? OnReport;
    }
}
