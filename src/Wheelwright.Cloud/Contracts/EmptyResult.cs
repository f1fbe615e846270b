namespace Wheelwright.Cloud.Contracts;

/// <summary>The result of an operation that only succeeds or fails.</summary>
public sealed record EmptyResult;
