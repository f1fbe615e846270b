using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Cloud;

/// <summary>
/// The route table: every operation once, with its path, who may call it, what it does and a body it accepts. The
/// server maps its endpoints from it, <see cref="CloudClient"/> calls through it and the tests take their list of
/// operations from it. Player operations live under /Client and need a session ticket (logins and the recovery
/// request apart); administrative ones live under /Admin and need the administrative key.
/// </summary>
public static class CloudRoutes
{
    public const string Health = "/health";
    public const string Ready = "/health/ready";
    public const string OpenApi = "/openapi/v1.json";

    public const string AdminKeyHeader = "X-Admin-Key";

    public static readonly CloudOperation<LoginWithCustomIdRequest, LoginResult> LoginWithCustomId = new(
        "/Client/LoginWithCustomID",
        CloudAccess.Anonymous,
        "Log in (anonymously) with a custom id; creates the account when createAccount is set.",
        """{"customId":"fuzz-1","createAccount":true,"infoRequestParameters":{"getPlayerProfile":true}}""");

    public static readonly CloudOperation<LoginWithAndroidDeviceIdRequest, LoginResult> LoginWithAndroidDeviceId = new(
        "/Client/LoginWithAndroidDeviceID",
        CloudAccess.Anonymous,
        "Log in (anonymously) with an Android device id; creates the account when createAccount is set.",
        """{"androidDeviceId":"a-1","createAccount":true}""");

    public static readonly CloudOperation<LoginWithIosDeviceIdRequest, LoginResult> LoginWithIosDeviceId = new(
        "/Client/LoginWithIOSDeviceID",
        CloudAccess.Anonymous,
        "Log in (anonymously) with an iOS vendor id; creates the account when createAccount is set.",
        """{"deviceId":"i-1","createAccount":false}""");

    public static readonly CloudOperation<LoginWithUsernameRequest, LoginResult> LoginWithUsername = new(
        "/Client/LoginWithUsername",
        CloudAccess.Anonymous,
        "Log in with user name and password.",
        """{"username":"someone","password":"secret-1"}""");

    public static readonly CloudOperation<LoginWithEmailAddressRequest, LoginResult> LoginWithEmailAddress = new(
        "/Client/LoginWithEmailAddress",
        CloudAccess.Anonymous,
        "Log in with e-mail address and password.",
        """{"email":"a@example.com","password":"secret-1"}""");

    public static readonly CloudOperation<LoginWithFacebookRequest, LoginResult> LoginWithFacebook = new(
        "/Client/LoginWithFacebook",
        CloudAccess.Anonymous,
        "Log in with a Facebook access token: refused, no Facebook application is configured.",
        """{"accessToken":"t","createAccount":true}""");

    public static readonly CloudOperation<RegisterUserRequest, LoginResult> RegisterUser = new(
        "/Client/RegisterUser",
        CloudAccess.Anonymous,
        "Create an account with user name, e-mail and password, and log it in.",
        """{"username":"fuzzer","email":"f@example.com","password":"secret-1"}""");

    public static readonly CloudOperation<AddUsernamePasswordRequest, AddUsernamePasswordResult> AddUsernamePassword = new(
        "/Client/AddUsernamePassword",
        CloudAccess.Player,
        "Give the caller's account a user name, e-mail and password.",
        """{"username":"fuzzer2","email":"g@example.com","password":"secret-1"}""");

    public static readonly CloudOperation<LinkAndroidDeviceIdRequest, EmptyResult> LinkAndroidDeviceId = new(
        "/Client/LinkAndroidDeviceID",
        CloudAccess.Player,
        "Link an Android device id to the caller's account.",
        """{"androidDeviceId":"x","forceLink":false}""");

    public static readonly CloudOperation<LinkIosDeviceIdRequest, EmptyResult> LinkIosDeviceId = new(
        "/Client/LinkIOSDeviceID",
        CloudAccess.Player,
        "Link an iOS vendor id to the caller's account.",
        """{"deviceId":"x"}""");

    public static readonly CloudOperation<LinkCustomIdRequest, EmptyResult> LinkCustomId = new(
        "/Client/LinkCustomID",
        CloudAccess.Player,
        "Link a custom id to the caller's account.",
        """{"customId":"x","forceLink":true}""");

    public static readonly CloudOperation<SendAccountRecoveryEmailRequest, EmptyResult> SendAccountRecoveryEmail = new(
        "/Client/SendAccountRecoveryEmail",
        CloudAccess.Anonymous,
        "Queue a recovery message for the account with this e-mail address; answers the same whether or not one exists.",
        """{"email":"f@example.com"}""");

    public static readonly CloudOperation<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult> UpdateUserTitleDisplayName = new(
        "/Client/UpdateUserTitleDisplayName",
        CloudAccess.Player,
        "Set the caller's display name, kept as sent: 3 to 25 characters besides white space around them, no control or format characters; 1058 when another player has it in NFC, ignoring case and the white space around it.",
        """{"displayName":"Fuzzy Name"}""");

    public static readonly CloudOperation<GetTitleDataRequest, GetTitleDataResult> GetTitleData = new(
        "/Client/GetTitleData",
        CloudAccess.Player,
        "Read all title data, or the listed keys.",
        """{"keys":["a","b"]}""");

    public static readonly CloudOperation<WriteEventsRequest, WriteEventsResult> WriteEvents = new(
        "/Client/WriteEvents",
        CloudAccess.Player,
        "Store a batch of 1 to 100 analytics events of the caller; an event with an eventId is stored once per player, so a batch may be sent again.",
        """{"events":[{"name":"e","timestamp":"2026-01-01T00:00:00Z","parameters":{"a":1,"b":"x"},"eventId":"7f3c2a"}]}""");

    public static readonly CloudOperation<SearchItemsRequest, SearchItemsResponse> SearchItems = new(
        "/Client/SearchItems",
        CloudAccess.Player,
        "Search the published catalogue with a filter (type, contentType, creatorId, id, DisplayProperties/NAME, rating/average, rating/TotalCount, CreationDate; " +
        "eq ne gt ge lt le, and or not, parentheses), an order (CreationDate, rating/average, rating/TotalCount, type, contentType; asc or desc) and pages of up to 50.",
        """{"filter":"type eq 'ugc' and rating/TotalCount gt 3","orderBy":"rating/average desc,rating/TotalCount desc","count":50}""");

    public static readonly CloudOperation<GetItemRequest, GetItemResponse> GetItem = new(
        "/Client/GetItem",
        CloudAccess.Player,
        "One catalogue item by id or by alternate id (for example FriendlyId CarCoins).",
        """{"alternateId":{"type":"FriendlyId","value":"CarCoins"}}""");

    public static readonly CloudOperation<CreateItemRequest, ItemResult> CreateItem = new(
        "/Client/CreateItem",
        CloudAccess.Player,
        "Create a model of the caller (type ugc, display properties up to 64 KiB); published at once when publish is set.",
        """{"item":{"type":"ugc","title":{"neutral":"Test model"},"displayProperties":{"version":5,"modelHash":"ab"}},"publish":true}""");

    public static readonly CloudOperation<UpdateItemRequest, ItemResult> UpdateItem = new(
        "/Client/UpdateItem",
        CloudAccess.Player,
        "Replace the title and display properties of one of the caller's own models; published again when publish is set.",
        """{"item":{"id":"0123456789ABCDEF","type":"ugc","displayProperties":{"version":5}},"publish":true}""");

    public static readonly CloudOperation<DeleteItemRequest, EmptyResult> DeleteItem = new(
        "/Client/DeleteItem",
        CloudAccess.Player,
        "Delete one of the caller's own models with its reviews.",
        """{"id":"0123456789ABCDEF"}""");

    public static readonly CloudOperation<ReviewItemRequest, EmptyResult> ReviewItem = new(
        "/Client/ReviewItem",
        CloudAccess.Player,
        "Rate another player's published item from 1 to 5; a new review replaces the caller's old one.",
        """{"id":"0123456789ABCDEF","review":{"rating":5}}""");

    public static readonly CloudOperation<GetItemReviewRequest, GetItemReviewResult> GetItemReview = new(
        "/Client/GetItemReview",
        CloudAccess.Player,
        "The caller's own review of an item, absent when there is none.",
        """{"id":"0123456789ABCDEF"}""");

    public static readonly CloudOperation<GetInventoryItemsRequest, GetInventoryItemsResponse> GetInventoryItems = new(
        "/Client/GetInventoryItems",
        CloudAccess.Player,
        "The caller's stacks, filtered by stackId, type and id (eq ne ..., and or not), in pages of up to 50.",
        """{"filter":"stackId eq 'default' or stackId eq 'CarParts'","count":50}""");

    public static readonly CloudOperation<AddInventoryItemsRequest, InventoryChangeResult> AddInventoryItems = new(
        "/Client/AddInventoryItems",
        CloudAccess.Player,
        "Credit the caller with 1 to 1000 of a currency; a repeated idempotencyId changes nothing.",
        """{"amount":10,"item":{"id":"coins"},"idempotencyId":"k1"}""");

    public static readonly CloudOperation<SubtractInventoryItemsRequest, InventoryChangeResult> SubtractInventoryItems = new(
        "/Client/SubtractInventoryItems",
        CloudAccess.Player,
        "Take items out of one of the caller's stacks; refused (1113) when it holds fewer.",
        """{"amount":1,"item":{"id":"coins"},"deleteEmptyStacks":true}""");

    public static readonly CloudOperation<PurchaseInventoryItemsRequest, InventoryChangeResult> PurchaseInventoryItems = new(
        "/Client/PurchaseInventoryItems",
        CloudAccess.Player,
        "Buy an item at one of its prices (per unit, checked against the catalogue); bundles deliver their item references. 1113 when the caller cannot pay.",
        """{"amount":1,"item":{"id":"part.Cube"},"priceAmounts":[{"itemId":"coins","amount":10}]}""");

    public static readonly CloudOperation<ExecuteInventoryOperationsRequest, InventoryChangeResult> ExecuteInventoryOperations = new(
        "/Client/ExecuteInventoryOperations",
        CloudAccess.Player,
        "Apply 1 to 50 add, subtract and purchase operations as one change: all of them or none.",
        """{"operations":[{"purchase":{"amount":2,"item":{"id":"part.Cube"},"priceAmounts":[{"itemId":"coins","amount":10}]}}]}""");

    public static readonly CloudOperation<UpdatePlayerStatisticsRequest, EmptyResult> UpdatePlayerStatistics = new(
        "/Client/UpdatePlayerStatistics",
        CloudAccess.Player,
        "Post 1 to 25 values of defined statistics; each statistic keeps the maximum, the minimum, the sum or the last value.",
        """{"statistics":[{"statisticName":"Quest1","value":100}]}""");

    public static readonly CloudOperation<GetPlayerStatisticsRequest, GetPlayerStatisticsResult> GetPlayerStatistics = new(
        "/Client/GetPlayerStatistics",
        CloudAccess.Player,
        "The caller's statistics, all or the named ones.",
        """{"statisticNames":["Quest1"]}""");

    public static readonly CloudOperation<GetLeaderboardRequest, GetLeaderboardResult> GetLeaderboard = new(
        "/Client/GetLeaderboard",
        CloudAccess.Player,
        "A leaderboard from a zero-based position (10 entries by default, at most 100), with the version and the next reset.",
        """{"statisticName":"Quest1","startPosition":0,"maxResultsCount":1}""");

    public static readonly CloudOperation<GetLeaderboardAroundPlayerRequest, GetLeaderboardResult> GetLeaderboardAroundPlayer = new(
        "/Client/GetLeaderboardAroundPlayer",
        CloudAccess.Player,
        "The part of a leaderboard around the caller (10 entries by default, at most 100); a caller without a value is placed last with 0.",
        """{"statisticName":"Quest1"}""");

    public static readonly CloudOperation<GetPlayersInSegmentRequest, GetPlayersInSegmentResult> GetPlayersInSegment = new(
        "/Admin/GetPlayersInSegment",
        CloudAccess.Admin,
        $"Page through the players of a segment ({SegmentIds.AllPlayers} all players, {SegmentIds.SingleVisit} players who never came back).",
        """{"segmentId":"0000000000000001","maxBatchSize":5,"secondsToLive":10}""");

    public static readonly CloudOperation<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult> GetPlayerCombinedInfo = new(
        "/Admin/GetPlayerCombinedInfo",
        CloudAccess.Admin,
        "Read a player's combined info by player id.",
        """{"playerId":"0123456789ABCDEF","infoRequestParameters":{"getUserAccountInfo":true}}""");

    public static readonly CloudOperation<DeletePlayerRequest, EmptyResult> DeletePlayer = new(
        "/Admin/DeletePlayer",
        CloudAccess.Admin,
        "Delete a player and everything that is theirs.",
        """{"playerId":"0123456789ABCDEF"}""");

    public static readonly CloudOperation<BanPlayerRequest, EmptyResult> BanPlayer = new(
        "/Admin/BanPlayer",
        CloudAccess.Admin,
        "Ban a player until bannedUntil, or for good without it: their sessions end and their logins answer 1002 with the ban's end.",
        """{"playerId":"0123456789ABCDEF","bannedUntil":"2026-02-01T00:00:00Z"}""");

    public static readonly CloudOperation<UnbanPlayerRequest, EmptyResult> UnbanPlayer = new(
        "/Admin/UnbanPlayer",
        CloudAccess.Admin,
        "Lift a player's ban; sessions ended by the ban stay ended.",
        """{"playerId":"0123456789ABCDEF"}""");

    public static readonly CloudOperation<SetTitleDataRequest, EmptyResult> SetTitleData = new(
        "/Admin/SetTitleData",
        CloudAccess.Admin,
        "Set one title data key, or remove it when value is absent.",
        """{"key":"k","value":"v"}""");

    /// <summary>Every operation above, in the order they are declared.</summary>
    public static IReadOnlyList<CloudOperation> Operations { get; } = typeof(CloudRoutes)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.FieldType.IsAssignableTo(typeof(CloudOperation)))
        .Select(f => (CloudOperation)f.GetValue(null)!)
        .ToList();
}
