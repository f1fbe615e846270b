namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>A parsed filter: comparisons joined by and, or and not.</summary>
internal abstract record FilterNode;

/// <summary>field op literal; <see cref="Value"/> is a string, a decimal, or for time fields Unix milliseconds.</summary>
internal sealed record FilterComparison(QueryField Field, string? Property, FilterOperator Operator, object Value) : FilterNode;

internal sealed record FilterAnd(FilterNode Left, FilterNode Right) : FilterNode;

internal sealed record FilterOr(FilterNode Left, FilterNode Right) : FilterNode;

internal sealed record FilterNot(FilterNode Operand) : FilterNode;
