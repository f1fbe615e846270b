namespace Wheelwright.Cloud.Contracts;

/// <summary>
/// The reviews of an item: the average is absent while nobody has reviewed it. Only the server counts reviews, so
/// every member may be left out of a request (an item read back is sent whole) and a rating sent is never taken.
/// </summary>
public sealed record Rating(
    double? Average = null,
    int TotalCount = 0,
    int Count1Star = 0,
    int Count2Star = 0,
    int Count3Star = 0,
    int Count4Star = 0,
    int Count5Star = 0);
