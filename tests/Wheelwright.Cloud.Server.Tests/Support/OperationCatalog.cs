namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>Every operation with a valid body, for the tests that throw bad input at all of them.</summary>
public static class OperationCatalog
{
    public enum Caller
    {
        Anyone,
        Player,
        Admin,
    }

    public static readonly (string Path, Caller Caller, string ValidBody)[] All =
    [
        (CloudRoutes.LoginWithCustomId, Caller.Anyone, """{"customId":"fuzz-1","createAccount":true,"infoRequestParameters":{"getPlayerProfile":true}}"""),
        (CloudRoutes.LoginWithAndroidDeviceId, Caller.Anyone, """{"androidDeviceId":"a-1","createAccount":true}"""),
        (CloudRoutes.LoginWithIosDeviceId, Caller.Anyone, """{"deviceId":"i-1","createAccount":false}"""),
        (CloudRoutes.LoginWithUsername, Caller.Anyone, """{"username":"someone","password":"secret-1"}"""),
        (CloudRoutes.LoginWithEmailAddress, Caller.Anyone, """{"email":"a@example.com","password":"secret-1"}"""),
        (CloudRoutes.LoginWithFacebook, Caller.Anyone, """{"accessToken":"t","createAccount":true}"""),
        (CloudRoutes.RegisterUser, Caller.Anyone, """{"username":"fuzzer","email":"f@example.com","password":"secret-1"}"""),
        (CloudRoutes.SendAccountRecoveryEmail, Caller.Anyone, """{"email":"f@example.com"}"""),
        (CloudRoutes.AddUsernamePassword, Caller.Player, """{"username":"fuzzer2","email":"g@example.com","password":"secret-1"}"""),
        (CloudRoutes.LinkAndroidDeviceId, Caller.Player, """{"androidDeviceId":"x","forceLink":false}"""),
        (CloudRoutes.LinkIosDeviceId, Caller.Player, """{"deviceId":"x"}"""),
        (CloudRoutes.LinkCustomId, Caller.Player, """{"customId":"x","forceLink":true}"""),
        (CloudRoutes.UpdateUserTitleDisplayName, Caller.Player, """{"displayName":"Fuzzy Name"}"""),
        (CloudRoutes.GetTitleData, Caller.Player, """{"keys":["a","b"]}"""),
        (CloudRoutes.WriteEvents, Caller.Player, """{"events":[{"name":"e","timestamp":"2026-01-01T00:00:00Z","parameters":{"a":1,"b":"x"}}]}"""),
        (CloudRoutes.SearchItems, Caller.Player, """{"filter":"type eq 'ugc' and rating/TotalCount gt 3","orderBy":"rating/average desc,rating/TotalCount desc","count":50}"""),
        (CloudRoutes.GetItem, Caller.Player, """{"alternateId":{"type":"FriendlyId","value":"CarCoins"}}"""),
        (CloudRoutes.CreateItem, Caller.Player, """{"item":{"type":"ugc","title":{"neutral":"Test model"},"displayProperties":{"version":5,"modelHash":"ab"}},"publish":true}"""),
        (CloudRoutes.UpdateItem, Caller.Player, """{"item":{"id":"0123456789ABCDEF","type":"ugc","displayProperties":{"version":5}},"publish":true}"""),
        (CloudRoutes.DeleteItem, Caller.Player, """{"id":"0123456789ABCDEF"}"""),
        (CloudRoutes.ReviewItem, Caller.Player, """{"id":"0123456789ABCDEF","review":{"rating":5}}"""),
        (CloudRoutes.GetItemReview, Caller.Player, """{"id":"0123456789ABCDEF"}"""),
        (CloudRoutes.GetInventoryItems, Caller.Player, """{"filter":"stackId eq 'default' or stackId eq 'CarParts'","count":50}"""),
        (CloudRoutes.AddInventoryItems, Caller.Player, """{"amount":10,"item":{"id":"coins"},"idempotencyId":"k1"}"""),
        (CloudRoutes.SubtractInventoryItems, Caller.Player, """{"amount":1,"item":{"id":"coins"},"deleteEmptyStacks":true}"""),
        (CloudRoutes.PurchaseInventoryItems, Caller.Player, """{"amount":1,"item":{"id":"part.Cube"},"priceAmounts":[{"itemId":"coins","amount":10}]}"""),
        (CloudRoutes.ExecuteInventoryOperations, Caller.Player, """{"operations":[{"purchase":{"amount":2,"item":{"id":"part.Cube"},"priceAmounts":[{"itemId":"coins","amount":10}]}}]}"""),
        (CloudRoutes.UpdatePlayerStatistics, Caller.Player, """{"statistics":[{"statisticName":"Quest1","value":100}]}"""),
        (CloudRoutes.GetPlayerStatistics, Caller.Player, """{"statisticNames":["Quest1"]}"""),
        (CloudRoutes.GetLeaderboard, Caller.Player, """{"statisticName":"Quest1","startPosition":0,"maxResultsCount":1}"""),
        (CloudRoutes.GetLeaderboardAroundPlayer, Caller.Player, """{"statisticName":"Quest1"}"""),
        (CloudRoutes.GetPlayersInSegment, Caller.Admin, """{"segmentId":"0000000000000001","maxBatchSize":5,"secondsToLive":10}"""),
        (CloudRoutes.GetPlayerCombinedInfo, Caller.Admin, """{"playerId":"0123456789ABCDEF","infoRequestParameters":{"getUserAccountInfo":true}}"""),
        (CloudRoutes.DeletePlayer, Caller.Admin, """{"playerId":"0123456789ABCDEF"}"""),
        (CloudRoutes.BanPlayer, Caller.Admin, """{"playerId":"0123456789ABCDEF","bannedUntil":"2026-02-01T00:00:00Z"}"""),
        (CloudRoutes.UnbanPlayer, Caller.Admin, """{"playerId":"0123456789ABCDEF"}"""),
        (CloudRoutes.SetTitleData, Caller.Admin, """{"key":"k","value":"v"}"""),
    ];
}
