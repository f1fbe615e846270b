using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>The player operations: logins and account, display name, title data, analytics.</summary>
internal static class ClientEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var accounts = app.ServiceProvider.GetRequiredService<AccountCore>();
        var titleData = app.ServiceProvider.GetRequiredService<TitleDataCore>();
        var analytics = app.ServiceProvider.GetRequiredService<AnalyticsCore>();
        var options = app.ServiceProvider.GetRequiredService<ServerOptions>();

        void Title(Validator v, string? titleId) =>
            v.Check("TitleId", options.TitleId is { } expected && titleId is not null && titleId != expected ? $"titleId must be \"{expected}\" on this server" : null);

        app.MapOperation(
            CloudRoutes.LoginWithCustomId,
            (v, r) => { v.Id(nameof(r.CustomId), r.CustomId); Title(v, r.TitleId); },
            c => accounts.LoginWithIdentityAsync(LoginKind.Custom, c.Request.CustomId, c.Request.CreateAccount, c.Request.InfoRequestParameters, c.Ct));

        app.MapOperation(
            CloudRoutes.LoginWithAndroidDeviceId,
            (v, r) => { v.Id(nameof(r.AndroidDeviceId), r.AndroidDeviceId); Title(v, r.TitleId); },
            c => accounts.LoginWithIdentityAsync(LoginKind.Android, c.Request.AndroidDeviceId, c.Request.CreateAccount, c.Request.InfoRequestParameters, c.Ct));

        app.MapOperation(
            CloudRoutes.LoginWithIosDeviceId,
            (v, r) => { v.Id(nameof(r.DeviceId), r.DeviceId); Title(v, r.TitleId); },
            c => accounts.LoginWithIdentityAsync(LoginKind.Ios, c.Request.DeviceId, c.Request.CreateAccount, c.Request.InfoRequestParameters, c.Ct));

        app.MapOperation(
            CloudRoutes.LoginWithUsername,
            (v, r) => { v.NotEmpty(nameof(r.Username), r.Username).NotEmpty(nameof(r.Password), r.Password); Title(v, r.TitleId); },
            c => accounts.LoginWithUsernameAsync(c.Request.Username, c.Request.Password, c.Request.InfoRequestParameters, c.Ct));

        app.MapOperation(
            CloudRoutes.LoginWithEmailAddress,
            (v, r) => { v.NotEmpty(nameof(r.Email), r.Email).NotEmpty(nameof(r.Password), r.Password); Title(v, r.TitleId); },
            c => accounts.LoginWithEmailAsync(c.Request.Email, c.Request.Password, c.Request.InfoRequestParameters, c.Ct));

        app.MapOperation(
            CloudRoutes.LoginWithFacebook,
            (v, r) => { v.NotEmpty(nameof(r.AccessToken), r.AccessToken); Title(v, r.TitleId); },
            _ => throw new CloudException(CloudErrorCode.NotConfigured, "Facebook login is not configured on this server; log in with a device id or a user name"));

        app.MapOperation(
            CloudRoutes.RegisterUser,
            (v, r) =>
            {
                v.Check(nameof(r.Username), FieldRules.Username(r.Username))
                    .Check(nameof(r.Email), FieldRules.Email(r.Email))
                    .Check(nameof(r.Password), FieldRules.Password(r.Password));
                Title(v, r.TitleId);
            },
            c => accounts.RegisterAsync(c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.AddUsernamePassword,
            (v, r) => v.Check(nameof(r.Username), FieldRules.Username(r.Username))
                .Check(nameof(r.Email), FieldRules.Email(r.Email))
                .Check(nameof(r.Password), FieldRules.Password(r.Password)),
            c => accounts.AddUsernamePasswordAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.LinkAndroidDeviceId,
            (v, r) => v.Id(nameof(r.AndroidDeviceId), r.AndroidDeviceId),
            c => accounts.LinkAsync(c.Player, LoginKind.Android, c.Request.AndroidDeviceId, c.Request.ForceLink, c.Ct));

        app.MapOperation(
            CloudRoutes.LinkIosDeviceId,
            (v, r) => v.Id(nameof(r.DeviceId), r.DeviceId),
            c => accounts.LinkAsync(c.Player, LoginKind.Ios, c.Request.DeviceId, c.Request.ForceLink, c.Ct));

        app.MapOperation(
            CloudRoutes.LinkCustomId,
            (v, r) => v.Id(nameof(r.CustomId), r.CustomId),
            c => accounts.LinkAsync(c.Player, LoginKind.Custom, c.Request.CustomId, c.Request.ForceLink, c.Ct));

        app.MapOperation(
            CloudRoutes.SendAccountRecoveryEmail,
            (v, r) => { v.Check(nameof(r.Email), FieldRules.Email(r.Email)); Title(v, r.TitleId); },
            c => accounts.SendRecoveryAsync(c.Request.Email, c.Ct));

        app.MapOperation(
            CloudRoutes.UpdateUserTitleDisplayName,
            (v, r) => v.Check(nameof(r.DisplayName), FieldRules.DisplayName(r.DisplayName)),
            c => accounts.UpdateDisplayNameAsync(c.Player, c.Request.DisplayName, c.Ct));

        app.MapOperation(
            CloudRoutes.GetTitleData,
            (v, r) =>
            {
                if (r.Keys is { } keys)
                {
                    v.Check(nameof(r.Keys), keys.Count > 100 ? "keys must list at most 100 keys" : null);
                    foreach (var key in keys.Take(100))
                    {
                        // Element nulls get past the serializer's nullability checks, so they are caught here.
                        if (key is null)
                        {
                            v.Check(nameof(r.Keys), "keys must not hold null");
                        }
                        else
                        {
                            v.Id(nameof(r.Keys), key);
                        }
                    }
                }
            },
            c => titleData.GetAsync(c.Request.Keys, c.Ct));

        app.MapOperation(
            CloudRoutes.WriteEvents,
            (v, r) =>
            {
                v.Check(nameof(r.Events), r.Events.Count is < 1 or > 100 ? "events must hold 1 to 100 events" : null);
                foreach (var e in r.Events.Take(100))
                {
                    if (e is null)
                    {
                        v.Check(nameof(r.Events), "events must not hold null");
                        continue;
                    }

                    v.Check(nameof(r.Events), e.Name.Length is < 1 or > 100 || e.Name.Any(char.IsControl)
                        ? "each event name must be 1 to 100 characters without control characters"
                        : null);
                    v.Check(nameof(r.Events), AnalyticsCore.IdOf(e) is { } id && (id.Length is < 1 or > 100 || id.Any(char.IsControl))
                        ? "each event id must be 1 to 100 characters without control characters"
                        : null);
                    v.Check(nameof(r.Events), e.Parameters is { Count: > 50 } ? "an event may have at most 50 parameters" : null);
                    foreach (var (name, value) in (e.Parameters ?? new Dictionary<string, System.Text.Json.JsonElement>()).Take(50))
                    {
                        v.Check(nameof(r.Events), name.Contains('\0') ? "an event parameter's name must not contain NUL characters" : FieldRules.JsonText("each event parameter", value));
                    }
                }
            },
            c => analytics.WriteAsync(c.Player, c.Request.Events, c.Ct));
    }
}
