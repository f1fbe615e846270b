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
        LoginAsync(CloudRoutes.LoginWithCustomId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithAndroidDeviceIdAsync(LoginWithAndroidDeviceIdRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.LoginWithAndroidDeviceId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithIosDeviceIdAsync(LoginWithIosDeviceIdRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.LoginWithIosDeviceId, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithUsernameAsync(LoginWithUsernameRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.LoginWithUsername, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithEmailAddressAsync(LoginWithEmailAddressRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.LoginWithEmailAddress, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> LoginWithFacebookAsync(LoginWithFacebookRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.LoginWithFacebook, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<LoginResult>> RegisterUserAsync(RegisterUserRequest request, CancellationToken ct = default) =>
        LoginAsync(CloudRoutes.RegisterUser, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<AddUsernamePasswordResult>> AddUsernamePasswordAsync(AddUsernamePasswordRequest request, CancellationToken ct = default) =>
        PostAsync<AddUsernamePasswordRequest, AddUsernamePasswordResult>(CloudRoutes.AddUsernamePassword, request, ct);

    public Task<CloudResult<EmptyResult>> LinkAndroidDeviceIdAsync(LinkAndroidDeviceIdRequest request, CancellationToken ct = default) =>
        PostAsync<LinkAndroidDeviceIdRequest, EmptyResult>(CloudRoutes.LinkAndroidDeviceId, request, ct);

    public Task<CloudResult<EmptyResult>> LinkIosDeviceIdAsync(LinkIosDeviceIdRequest request, CancellationToken ct = default) =>
        PostAsync<LinkIosDeviceIdRequest, EmptyResult>(CloudRoutes.LinkIosDeviceId, request, ct);

    public Task<CloudResult<EmptyResult>> LinkCustomIdAsync(LinkCustomIdRequest request, CancellationToken ct = default) =>
        PostAsync<LinkCustomIdRequest, EmptyResult>(CloudRoutes.LinkCustomId, request, ct);

    public Task<CloudResult<EmptyResult>> SendAccountRecoveryEmailAsync(SendAccountRecoveryEmailRequest request, CancellationToken ct = default) =>
        PostAsync<SendAccountRecoveryEmailRequest, EmptyResult>(CloudRoutes.SendAccountRecoveryEmail, request with { TitleId = request.TitleId ?? TitleId }, ct);

    public Task<CloudResult<UpdateUserTitleDisplayNameResult>> UpdateUserTitleDisplayNameAsync(UpdateUserTitleDisplayNameRequest request, CancellationToken ct = default) =>
        PostAsync<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(CloudRoutes.UpdateUserTitleDisplayName, request, ct);

    public Task<CloudResult<GetTitleDataResult>> GetTitleDataAsync(GetTitleDataRequest request, CancellationToken ct = default) =>
        PostAsync<GetTitleDataRequest, GetTitleDataResult>(CloudRoutes.GetTitleData, request, ct);

    public Task<CloudResult<WriteEventsResult>> WriteEventsAsync(WriteEventsRequest request, CancellationToken ct = default) =>
        PostAsync<WriteEventsRequest, WriteEventsResult>(CloudRoutes.WriteEvents, request, ct);

    public Task<CloudResult<SearchItemsResponse>> SearchItemsAsync(SearchItemsRequest request, CancellationToken ct = default) =>
        PostAsync<SearchItemsRequest, SearchItemsResponse>(CloudRoutes.SearchItems, request, ct);

    public Task<CloudResult<GetItemResponse>> GetItemAsync(GetItemRequest request, CancellationToken ct = default) =>
        PostAsync<GetItemRequest, GetItemResponse>(CloudRoutes.GetItem, request, ct);

    public Task<CloudResult<ItemResult>> CreateItemAsync(CreateItemRequest request, CancellationToken ct = default) =>
        PostAsync<CreateItemRequest, ItemResult>(CloudRoutes.CreateItem, request, ct);

    public Task<CloudResult<ItemResult>> UpdateItemAsync(UpdateItemRequest request, CancellationToken ct = default) =>
        PostAsync<UpdateItemRequest, ItemResult>(CloudRoutes.UpdateItem, request, ct);

    public Task<CloudResult<EmptyResult>> DeleteItemAsync(DeleteItemRequest request, CancellationToken ct = default) =>
        PostAsync<DeleteItemRequest, EmptyResult>(CloudRoutes.DeleteItem, request, ct);

    public Task<CloudResult<EmptyResult>> ReviewItemAsync(ReviewItemRequest request, CancellationToken ct = default) =>
        PostAsync<ReviewItemRequest, EmptyResult>(CloudRoutes.ReviewItem, request, ct);

    public Task<CloudResult<GetItemReviewResult>> GetItemReviewAsync(GetItemReviewRequest request, CancellationToken ct = default) =>
        PostAsync<GetItemReviewRequest, GetItemReviewResult>(CloudRoutes.GetItemReview, request, ct);

    public Task<CloudResult<GetInventoryItemsResponse>> GetInventoryItemsAsync(GetInventoryItemsRequest request, CancellationToken ct = default) =>
        PostAsync<GetInventoryItemsRequest, GetInventoryItemsResponse>(CloudRoutes.GetInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> AddInventoryItemsAsync(AddInventoryItemsRequest request, CancellationToken ct = default) =>
        PostAsync<AddInventoryItemsRequest, InventoryChangeResult>(CloudRoutes.AddInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> SubtractInventoryItemsAsync(SubtractInventoryItemsRequest request, CancellationToken ct = default) =>
        PostAsync<SubtractInventoryItemsRequest, InventoryChangeResult>(CloudRoutes.SubtractInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> PurchaseInventoryItemsAsync(PurchaseInventoryItemsRequest request, CancellationToken ct = default) =>
        PostAsync<PurchaseInventoryItemsRequest, InventoryChangeResult>(CloudRoutes.PurchaseInventoryItems, request, ct);

    public Task<CloudResult<InventoryChangeResult>> ExecuteInventoryOperationsAsync(ExecuteInventoryOperationsRequest request, CancellationToken ct = default) =>
        PostAsync<ExecuteInventoryOperationsRequest, InventoryChangeResult>(CloudRoutes.ExecuteInventoryOperations, request, ct);

    public Task<CloudResult<EmptyResult>> UpdatePlayerStatisticsAsync(UpdatePlayerStatisticsRequest request, CancellationToken ct = default) =>
        PostAsync<UpdatePlayerStatisticsRequest, EmptyResult>(CloudRoutes.UpdatePlayerStatistics, request, ct);

    public Task<CloudResult<GetPlayerStatisticsResult>> GetPlayerStatisticsAsync(GetPlayerStatisticsRequest request, CancellationToken ct = default) =>
        PostAsync<GetPlayerStatisticsRequest, GetPlayerStatisticsResult>(CloudRoutes.GetPlayerStatistics, request, ct);

    public Task<CloudResult<GetLeaderboardResult>> GetLeaderboardAsync(GetLeaderboardRequest request, CancellationToken ct = default) =>
        PostAsync<GetLeaderboardRequest, GetLeaderboardResult>(CloudRoutes.GetLeaderboard, request, ct);

    public Task<CloudResult<GetLeaderboardResult>> GetLeaderboardAroundPlayerAsync(GetLeaderboardAroundPlayerRequest request, CancellationToken ct = default) =>
        PostAsync<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult>(CloudRoutes.GetLeaderboardAroundPlayer, request, ct);

    public Task<CloudResult<GetPlayersInSegmentResult>> GetPlayersInSegmentAsync(GetPlayersInSegmentRequest request, CancellationToken ct = default) =>
        PostAsync<GetPlayersInSegmentRequest, GetPlayersInSegmentResult>(CloudRoutes.GetPlayersInSegment, request, ct);

    public Task<CloudResult<GetPlayerCombinedInfoResult>> GetPlayerCombinedInfoAsync(GetPlayerCombinedInfoRequest request, CancellationToken ct = default) =>
        PostAsync<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(CloudRoutes.GetPlayerCombinedInfo, request, ct);

    public Task<CloudResult<EmptyResult>> DeletePlayerAsync(DeletePlayerRequest request, CancellationToken ct = default) =>
        PostAsync<DeletePlayerRequest, EmptyResult>(CloudRoutes.DeletePlayer, request, ct);

    public Task<CloudResult<EmptyResult>> BanPlayerAsync(BanPlayerRequest request, CancellationToken ct = default) =>
        PostAsync<BanPlayerRequest, EmptyResult>(CloudRoutes.BanPlayer, request, ct);

    public Task<CloudResult<EmptyResult>> UnbanPlayerAsync(UnbanPlayerRequest request, CancellationToken ct = default) =>
        PostAsync<UnbanPlayerRequest, EmptyResult>(CloudRoutes.UnbanPlayer, request, ct);

    public Task<CloudResult<EmptyResult>> SetTitleDataAsync(SetTitleDataRequest request, CancellationToken ct = default) =>
        PostAsync<SetTitleDataRequest, EmptyResult>(CloudRoutes.SetTitleData, request, ct);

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

    private async Task<CloudResult<LoginResult>> LoginAsync<TRequest>(string path, TRequest request, CancellationToken ct)
    {
        var result = await PostAsync<TRequest, LoginResult>(path, request, ct).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            SessionTicket = result.Value.SessionTicket;
        }

        return result;
    }

    private async Task<CloudResult<TResult>> PostAsync<TRequest, TResult>(string path, TRequest request, CancellationToken ct)
        where TResult : class
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = JsonContent.Create(request, options: CloudJson.Strict),
        };
        if (SessionTicket is { } ticket)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        if (AdminKey is { } key && path.StartsWith("/Admin/", StringComparison.Ordinal))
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
