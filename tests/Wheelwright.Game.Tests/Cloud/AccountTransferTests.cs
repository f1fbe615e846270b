using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Game.Cloud;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>A player takes the account to another computer by user name and password, and logs out again.</summary>
public sealed class AccountTransferTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // The coin refresh of a load may still be on its way; let it land here, not in the next test's world.
    private static void Settle(GameTestWorld t) => t.StepFor(TimeSpan.FromMilliseconds(500));

    private static LoginResult LogIn(GameTestWorld t, CloudManager cloud)
    {
        LoginResult? result = null;
        CloudError? failure = null;
        cloud.Login(r => result = r, e => failure = e);
        t.StepUntil(() => result is not null || failure is not null, Patience);
        Assert.Null(failure?.FullReport);
        return result!;
    }

    private static CloudError? UserNameLogin(GameTestWorld t, CloudManager cloud, string user, string password)
    {
        bool done = false;
        CloudError? failure = null;
        cloud.LoginWithUsername(user, password, _ => done = true, e => { failure = e; done = true; });
        t.StepUntil(() => done, Patience);
        return failure;
    }

    [Fact]
    public void A_second_install_logs_in_by_user_name_keeps_that_account_across_starts_and_logs_out_to_its_own()
    {
        using var backend = CloudTestBackend.Start();
        var secondInstall = Directory.CreateTempSubdirectory("wheelwright-second-").FullName;
        try
        {
            string firstPlayer;
            using (var t = new GameTestWorld())
            {
                var cloud = t.CloudWorld();
                firstPlayer = LogIn(t, cloud).PlayerId;
                var player = backend.PlayerClient();
                Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(250, new InventoryItemReference(cloud.coinsItem!.Id)))).IsSuccess);
                bool added = false;
                CloudError? refused = null;
                cloud.AddUserNameAndPassword("wheelracer", "secret-pass", "racer@example.com", () => added = true, e => refused = e);
                t.StepUntil(() => added || refused is not null, Patience);
                Assert.Null(refused?.FullReport);
                // Adding a name keeps this install on its own account: nothing to remember.
                Assert.Null(CloudManager.LinkedUserName);
                Settle(t);
            }

            string ownPlayer;
            using (var t = new GameTestWorld())
            {
                DeviceIdentifier.Folder = secondInstall;
                var cloud = t.CloudWorld();
                ownPlayer = LogIn(t, cloud).PlayerId;
                Assert.NotEqual(firstPlayer, ownPlayer);

                var wrong = UserNameLogin(t, cloud, "wheelracer", "not-the-pass");
                Assert.Equal(CloudManager.WrongPasswordText, CloudManager.AccountErrorText(wrong!));
                Assert.Equal(ownPlayer, cloud.UserAccountId);
                Assert.Null(CloudManager.LinkedUserName);

                Assert.Null(UserNameLogin(t, cloud, "wheelracer", "secret-pass")?.FullReport);
                Assert.Equal(firstPlayer, cloud.UserAccountId);
                Assert.Equal(cloud.LoginResult!.EntityToken.Entity.Id, cloud.UserEntityKey!.Id);
                Assert.True(cloud.playerDataLoaded);
                Assert.Equal(250, cloud.Coins);
                Assert.Equal("wheelracer", CloudManager.LinkedUserName);
                Assert.DoesNotContain("secret-pass", File.ReadAllText(Path.Combine(secondInstall, AccountLink.FileName)));
                Settle(t);
            }

            using (var t = new GameTestWorld())
            {
                // The next start of the second install: the same named account, with no password asked.
                DeviceIdentifier.Folder = secondInstall;
                var cloud = t.CloudWorld();
                Assert.Equal(firstPlayer, LogIn(t, cloud).PlayerId);
                Assert.Equal(250, cloud.Coins);

                LoginResult? own = null;
                cloud.LogOut(r => own = r, e => Assert.Fail(e.FullReport));
                t.StepUntil(() => own is not null, Patience);
                Assert.Equal(ownPlayer, own!.PlayerId);
                Assert.Equal(ownPlayer, cloud.UserAccountId);
                Assert.Equal(0, cloud.Coins);
                Assert.Null(CloudManager.LinkedUserName);
                Settle(t);
            }
        }
        finally
        {
            Directory.Delete(secondInstall, true);
        }
    }

    [Theory]
    [InlineData("wheelracer", "secret-pass", "other@example.com", CloudManager.UserNameTakenText)]
    [InlineData("otherracer", "secret-pass", "racer@example.com", CloudManager.EmailTakenText)]
    [InlineData("otherracer", "short", "other@example.com", "Password must be")]
    [InlineData("", "secret-pass", "other@example.com", CloudManager.BlankCredentialsText)]
    public void Refused_user_names_and_passwords_are_told_in_words(string user, string password, string email, string expected)
    {
        using var backend = CloudTestBackend.Start();
        var owner = new CloudClient(new HttpClient { BaseAddress = backend.Url });
        Assert.True(CloudTestBackend.Wait(owner.LoginWithCustomIdAsync(new("someone-else", true))).IsSuccess);
        Assert.True(CloudTestBackend.Wait(owner.AddUsernamePasswordAsync(new("wheelracer", "racer@example.com", "secret-pass"))).IsSuccess);

        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        CloudError? refused = null;
        cloud.AddUserNameAndPassword(user, password, email, () => Assert.Fail("accepted"), e => refused = e);
        t.StepUntil(() => refused is not null, Patience);
        Assert.StartsWith(expected, CloudManager.AccountErrorText(refused!));
        Settle(t);
    }

    [Fact]
    public void A_link_to_an_account_that_is_gone_falls_back_to_the_install_s_own_account_without_making_a_new_one()
    {
        using var backend = CloudTestBackend.Start();
        using var t = new GameTestWorld();
        var own = backend.PlayerClient();
        var ownId = CloudTestBackend.Wait(own.LoginWithCustomIdAsync(new(DeviceIdentifier.Get(), true))).Value!.PlayerId;
        Assert.True(AccountLink.Save(AccountLink.NewCustomId(), "vanished"));
        var cloud = t.CloudWorld();
        Assert.Equal(ownId, LogIn(t, cloud).PlayerId);
        Assert.Null(CloudManager.LinkedUserName);
        Settle(t);
    }

    [Fact]
    public void An_unreachable_backend_is_told_as_a_connection_error_and_keeps_the_install_on_its_own_account()
    {
        using var backend = CloudTestBackend.Offline();
        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        var failure = UserNameLogin(t, cloud, "wheelracer", "secret-pass");
        Assert.Equal(CloudManager.AccountConnectionErrorText, CloudManager.AccountErrorText(failure!));
        Assert.Null(CloudManager.LinkedUserName);
        Assert.False(cloud.IsLoggedIn);
    }
}
