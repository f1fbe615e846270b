using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud;

/// <summary>
/// Typed client of the backend. Each operation is one POST with a JSON body; a successful login keeps its session
/// ticket for the player operations that follow. Calls never throw for backend or network failures: they come back
/// as <see cref="CloudResult{T}.Error"/>. Cancelling the token does throw <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class CloudClient
{
    private readonly HttpClient _http;
    private readonly Action<Action> _deliver;

    /// <param name="http">A client whose <see cref="HttpClient.BaseAddress"/> is the server's base URL.</param>
    /// <param name="deliver">Runs a callback of <see cref="Call{T}"/> where the caller wants it (the game's main thread); by default at once.</param>
    public CloudClient(HttpClient http, Action<Action>? deliver = null)
    {
        ArgumentNullException.ThrowIfNull(http);
        if (http.BaseAddress is null)
        {
            throw new ArgumentException("the HttpClient must have a BaseAddress", nameof(http));
        }

        _http = http;
        _deliver = deliver ?? (action => action());
    }

    /// <summary>The ticket sent with player operations; set by every successful login.</summary>
    public string? SessionTicket { get; set; }

    /// <summary>The administrative key sent with administrative operations.</summary>
    public string? AdminKey { get; set; }

    /// <summary>Put into every login request when set.</summary>
    public string? TitleId { get; set; }

    public Task<CloudResult<LoginResult>> LoginWithCustomIdAsync(LoginWithCustomIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithCustomId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithAndroidDeviceIdAsync(LoginWithAndroidDeviceIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithAndroidDeviceId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithIosDeviceIdAsync(LoginWithIosDeviceIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithIosDeviceId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithUsernameAsync(LoginWithUsernameRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithUsername, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithEmailAddress, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithFacebookAsync(LoginWithFacebookRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LoginWithFacebook, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> RegisterUserAsync(RegisterUserRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.RegisterUser, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<AddUsernamePasswordResult>> AddUsernamePasswordAsync(AddUsernamePasswordRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.AddUsernamePassword, request, ct);

    public Task<CloudResult<EmptyResult>> LinkAndroidDeviceIdAsync(LinkAndroidDeviceIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LinkAndroidDeviceId, request, ct);

    public Task<CloudResult<EmptyResult>> LinkIosDeviceIdAsync(LinkIosDeviceIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LinkIosDeviceId, request, ct);

    public Task<CloudResult<EmptyResult>> LinkCustomIdAsync(LinkCustomIdRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.LinkCustomId, request, ct);

    public Task<CloudResult<EmptyResult>> SendAccountRecoveryEmailAsync(SendAccountRecoveryEmailRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.SendAccountRecoveryEmail, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.UpdateUserTitleDisplayName, request, ct);

    public Task<CloudResult<GetTitleDataResult>> GetTitleDataAsync(GetTitleDataRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetTitleData, request, ct);

    public Task<CloudResult<WriteEventsResult>> WriteEventsAsync(WriteEventsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.WriteEvents, request, ct);

    public Task<CloudResult<SearchItemsResponse>> SearchItemsAsync(SearchItemsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.SearchItems, request, ct);

    public Task<CloudResult<GetItemResponse>> GetItemAsync(GetItemRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetItem, request, ct);

    public Task<CloudResult<ItemResult>> CreateItemAsync(CreateItemRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.CreateItem, request, ct);

    public Task<CloudResult<ItemResult>> UpdateItemAsync(UpdateItemRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.UpdateItem, request, ct);

    public Task<CloudResult<EmptyResult>> DeleteItemAsync(DeleteItemRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.DeleteItem, request, ct);

    public Task<CloudResult<EmptyResult>> ReviewItemAsync(ReviewItemRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.ReviewItem, request, ct);

    public Task<CloudResult<GetItemReviewResult>> GetItemReviewAsync(GetItemReviewRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetItemReview, request, ct);

    public Task<CloudResult<GetInventoryItemsResponse>> GetInventoryItemsAsync(GetInventoryItemsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> AddInventoryItemsAsync(AddInventoryItemsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.AddInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> SubtractInventoryItemsAsync(SubtractInventoryItemsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.SubtractInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> PurchaseInventoryItemsAsync(PurchaseInventoryItemsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.PurchaseInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> ExecuteInventoryOperationsAsync(ExecuteInventoryOperationsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.ExecuteInventoryOperations, request, ct);

    public Task<CloudResult<EmptyResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.UpdatePlayerStatistics, request, ct);

    public Task<CloudResult<SubmitRunResult>> SubmitRunAsync(SubmitRunRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.SubmitRun, request, ct);

    public Task<CloudResult<GetPlayerStatisticsResult>> GetPlayerStatisticsAsync(GetPlayerStatisticsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetPlayerStatistics, request, ct);

    public Task<CloudResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetLeaderboard, request, ct);

    public Task<CloudResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetLeaderboardAroundPlayer, request, ct);

    public Task<CloudResult<GetLeaderboardRunsResult>> GetLeaderboardRunsAsync(GetLeaderboardRunsRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetLeaderboardRuns, request, ct);

    public Task<CloudResult<GetRunResult>> GetRunAsync(GetRunRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetRun, request, ct);

    public Task<CloudResult<GetPlayersInSegmentResult>> GetPlayersInSegmentAsync(GetPlayersInSegmentRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetPlayersInSegment, request, ct);

    public Task<CloudResult<GetPlayerCombinedInfoResult>> GetPlayerCombinedInfoAsync(GetPlayerCombinedInfoRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.GetPlayerCombinedInfo, request, ct);

    public Task<CloudResult<EmptyResult>> DeletePlayerAsync(DeletePlayerRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.DeletePlayer, request, ct);

    public Task<CloudResult<EmptyResult>> BanPlayerAsync(BanPlayerRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.BanPlayer, request, ct);

    public Task<CloudResult<EmptyResult>> UnbanPlayerAsync(UnbanPlayerRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.UnbanPlayer, request, ct);

    public Task<CloudResult<EmptyResult>> SetTitleDataAsync(SetTitleDataRequest request, CancellationToken ct = default) =>
        SendAsync(CloudRoutes.SetTitleData, request, ct);

    /// <summary>
    /// Callback form for the game: runs the call and hands its outcome to <paramref name="onSuccess"/> or
    /// <paramref name="onError"/> through the deliver action of the constructor. Either callback may be absent.
    /// </summary>
    public async void Call<T>(Task<CloudResult<T>> call, Action<T>? onSuccess, Action<CloudError>? onError)
        where T : class
    {
        CloudResult<T> result;
        try
        {
            result = await call.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }

        if (result.IsSuccess)
        {
            if (onSuccess is not null)
            {
                var value = result.Value;
                _deliver(() => onSuccess(value));
            }
        }
        else if (onError is not null)
        {
            var error = result.Error;
            _deliver(() => onError(error));
        }
    }

    /// <summary>
    /// Call any operation of the route table (<see cref="CloudRoutes"/>); the methods above are this with the
    /// operation named. A successful login keeps its session ticket; administrative operations carry
    /// <see cref="AdminKey"/>.
    /// </summary>
    public async Task<CloudResult<TResult>> SendAsync<TRequest, TResult>(CloudOperation<TRequest, TResult> operation, TRequest request, CancellationToken ct = default)
        where TRequest : class
        where TResult : class
    {
        ArgumentNullException.ThrowIfNull(operation);
        var result = await PostAsync(operation, request, ct).ConfigureAwait(false);
        if (result.IsSuccess && result.Value is LoginResult login)
        {
            SessionTicket = login.SessionTicket;
        }

        return result;
    }

    private async Task<CloudResult<TResult>> PostAsync<TRequest, TResult>(CloudOperation<TRequest, TResult> operation, TRequest request, CancellationToken ct)
        where TRequest : class
        where TResult : class
    {
        var path = operation.Path;
        using var message = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = JsonContent.Create(request, options: CloudJson.Strict),
        };
        if (SessionTicket is { } ticket)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        if (AdminKey is { } key && operation.Access == CloudAccess.Admin)
        {
            message.Headers.Add(CloudRoutes.AdminKeyHeader, key);
        }

        try
        {
            using var response = await _http.SendAsync(message, ct).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var value = await response.Content.ReadFromJsonAsync<TResult>(CloudJson.Lenient, ct).ConfigureAwait(false);
                return value is null
                    ? CloudResult<TResult>.Failure(CloudError.Connection(path, "the server answered with an empty body"))
                    : CloudResult<TResult>.Success(value);
            }

            ErrorResponse? error = null;
            try
            {
                error = await response.Content.ReadFromJsonAsync<ErrorResponse>(CloudJson.Lenient, ct).ConfigureAwait(false);
            }
            catch (JsonException)
            {
                // Not one of our error bodies (a proxy page, say): report the status below.
            }

            return CloudResult<TResult>.Failure(error is null
                ? CloudError.Connection(path, $"the server answered HTTP {(int)response.StatusCode} without an error record")
                : new CloudError(path, error));
        }
        catch (HttpRequestException e)
        {
            return CloudResult<TResult>.Failure(CloudError.Connection(path, e.Message));
        }
        catch (JsonException e)
        {
            return CloudResult<TResult>.Failure(CloudError.Connection(path, "the answer could not be read: " + e.Message));
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return CloudResult<TResult>.Failure(CloudError.Connection(path, "the request timed out"));
        }
    }
}
