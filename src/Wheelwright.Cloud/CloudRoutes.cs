namespace Wheelwright.Cloud;

/// <summary>
/// Paths of the operations. Player operations live under /Client and need a session ticket (logins and the
/// recovery request apart); administrative ones live under /Admin and need the administrative key.
/// </summary>
public static class CloudRoutes
{
    public const string Health = "/health";
    public const string Ready = "/health/ready";
    public const string OpenApi = "/openapi/v1.json";

    public const string AdminKeyHeader = "X-Admin-Key";

    public const string LoginWithCustomId = "/Client/LoginWithCustomID";
    public const string LoginWithAndroidDeviceId = "/Client/LoginWithAndroidDeviceID";
    public const string LoginWithIosDeviceId = "/Client/LoginWithIOSDeviceID";
    public const string LoginWithUsername = "/Client/LoginWithUsername";
    public const string LoginWithEmailAddress = "/Client/LoginWithEmailAddress";
    public const string LoginWithFacebook = "/Client/LoginWithFacebook";
    public const string RegisterUser = "/Client/RegisterUser";
    public const string AddUsernamePassword = "/Client/AddUsernamePassword";
    public const string LinkAndroidDeviceId = "/Client/LinkAndroidDeviceID";
    public const string LinkIosDeviceId = "/Client/LinkIOSDeviceID";
    public const string LinkCustomId = "/Client/LinkCustomID";
    public const string SendAccountRecoveryEmail = "/Client/SendAccountRecoveryEmail";
    public const string UpdateUserTitleDisplayName = "/Client/UpdateUserTitleDisplayName";
    public const string GetTitleData = "/Client/GetTitleData";
    public const string WriteEvents = "/Client/WriteEvents";

    public const string SearchItems = "/Client/SearchItems";
    public const string GetItem = "/Client/GetItem";
    public const string CreateItem = "/Client/CreateItem";
    public const string UpdateItem = "/Client/UpdateItem";
    public const string DeleteItem = "/Client/DeleteItem";
    public const string ReviewItem = "/Client/ReviewItem";
    public const string GetItemReview = "/Client/GetItemReview";

    public const string GetInventoryItems = "/Client/GetInventoryItems";
    public const string AddInventoryItems = "/Client/AddInventoryItems";
    public const string SubtractInventoryItems = "/Client/SubtractInventoryItems";
    public const string PurchaseInventoryItems = "/Client/PurchaseInventoryItems";
    public const string ExecuteInventoryOperations = "/Client/ExecuteInventoryOperations";

    public const string UpdatePlayerStatistics = "/Client/UpdatePlayerStatistics";
    public const string GetPlayerStatistics = "/Client/GetPlayerStatistics";
    public const string GetLeaderboard = "/Client/GetLeaderboard";
    public const string GetLeaderboardAroundPlayer = "/Client/GetLeaderboardAroundPlayer";

    public const string GetPlayersInSegment = "/Admin/GetPlayersInSegment";
    public const string GetPlayerCombinedInfo = "/Admin/GetPlayerCombinedInfo";
    public const string DeletePlayer = "/Admin/DeletePlayer";
    public const string BanPlayer = "/Admin/BanPlayer";
    public const string UnbanPlayer = "/Admin/UnbanPlayer";
    public const string SetTitleData = "/Admin/SetTitleData";
}
