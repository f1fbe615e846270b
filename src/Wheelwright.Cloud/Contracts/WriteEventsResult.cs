namespace Wheelwright.Cloud.Contracts;

public sealed record WriteEventsResult(int Accepted);
