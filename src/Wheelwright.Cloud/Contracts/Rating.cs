namespace Wheelwright.Cloud.Contracts;

/// <summary>The reviews of an item: the average is absent while nobody has reviewed it.</summary>
public sealed record Rating(
    double? Average,
    int TotalCount,
    int Count1Star,
    int Count2Star,
    int Count3Star,
    int Count4Star,
    int Count5Star);
