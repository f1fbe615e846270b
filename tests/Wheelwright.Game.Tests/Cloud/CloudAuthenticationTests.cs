using Wheelwright.Cloud;
using Wheelwright.Game.Auth;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class CloudAuthenticationTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData("register", "", "secret1", "secret1", "a@b.cd", "All fields are required.")]
    [InlineData("register", "racer", "secret1", "secret2", "a@b.cd", "Passwords must match and be longer than 5 characters.")]
    [InlineData("register", "racer", "short", "short", "a@b.cd", "Passwords must match and be longer than 5 characters.")]
    [InlineData("register", "racer", "secret1", "secret1", "not-an-address", "Invalid Email format.")]
    [InlineData("username", "", "secret1", "", "", "User Name and Password cannot be blank.")]
    [InlineData("email", "racer", "secret1", "", "", "Username or Password is invalid. Check credentails and try again")]
    public void Account_operations_refuse_bad_input_with_their_message_and_send_nothing(string operation, string user, string pass1, string pass2, string email, string message)
    {
        using var t = new GameTestWorld();
        using var backend = CloudTestBackend.Offline();
        var failures = new List<(string, MessageDisplayStyle)>();
        Action<string, MessageDisplayStyle> onFail = (text, style) => failures.Add((text, style));
        CloudAuthentication.OnLoginFail += onFail;
        try
        {
            switch (operation)
            {
                case "register": CloudAuthentication.RegisterNewAccount(user, pass1, pass2, email); break;
                case "username": CloudAuthentication.LoginWithUsername(user, pass1); break;
                default: CloudAuthentication.LoginWithEmail(user, pass1); break;
            }
        }
        finally { CloudAuthentication.OnLoginFail -= onFail; }

        Assert.Equal(new[] { (message, MessageDisplayStyle.error) }, failures);
        Thread.Sleep(50);
        Assert.Equal(0, backend.Requests.Count);
    }

    [Theory]
    [InlineData(1000, "Password", "Invalid Password")]
    [InlineData(1000, "Username", "Invalid Username")]
    [InlineData(1000, "Email", "Error 400: bad")]
    [InlineData(1001, null, CloudAuthentication.AccountNotFoundText)]
    [InlineData(1002, null, "Account Banned")]
    [InlineData(1003, null, "Invalid Username or Password")]
    [InlineData(1007, null, "Invalid Username")]
    [InlineData(1501, null, "Error 400: bad")]
    public void A_failed_account_login_is_told_by_its_error_code(int code, string? detail, string text)
    {
        var details = detail is null ? null : new Dictionary<string, IReadOnlyList<string>> { [detail] = new[] { "wrong" } };
        var error = new CloudError("/Client/LoginWithUsername", new ErrorResponse(code, "E", 400, "bad", details));
        Assert.Equal(text, CloudAuthentication.LoginErrorText(error));
    }

    [Fact]
    public void A_user_name_added_to_the_device_account_logs_in_to_that_account_and_a_wrong_password_is_told()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        bool done = false;
        cloud.Login(_ => done = true, null);
        t.StepUntil(() => done, Patience);

        bool added = false;
        CloudAuthentication.AddUserNameAndPassword("wheelracer", "secret-pass", "racer@example.com", _ => added = true);
        t.StepUntil(() => added, Patience);

        var outcomes = new List<string>();
        Action<string, MessageDisplayStyle> ok = (text, _) => outcomes.Add("ok: " + text);
        Action<string, MessageDisplayStyle> fail = (text, _) => outcomes.Add("fail: " + text);
        CloudAuthentication.OnLoginSuccess += ok;
        CloudAuthentication.OnLoginFail += fail;
        try
        {
            CloudAuthentication.LoginWithUsername("wheelracer", "wrong-pass");
            t.StepUntil(() => outcomes.Count == 1, Patience);
            CloudAuthentication.LoginWithUsername("wheelracer", "secret-pass");
            t.StepUntil(() => outcomes.Count == 2, Patience);
        }
        finally
        {
            CloudAuthentication.OnLoginSuccess -= ok;
            CloudAuthentication.OnLoginFail -= fail;
        }
        Assert.Equal(new[] { "fail: Invalid Username or Password", "ok: " + CloudAuthentication.LoginSuccessText }, outcomes);
    }

    [Theory]
    [InlineData("racer@example.com", true)]
    [InlineData("first.last+tag@sub.example.co", true)]
    [InlineData("racer@", false)]
    [InlineData("@example.com", false)]
    [InlineData("racer example.com", false)]
    public void E_mail_addresses_are_checked_by_the_pattern(string address, bool valid) =>
        Assert.Equal(valid, CloudAuthentication.ValidateEmail(address));
}
