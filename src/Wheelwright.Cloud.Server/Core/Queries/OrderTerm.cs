namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>One term of an order: a sortable field and its direction.</summary>
internal sealed record OrderTerm(QueryField Field, bool Descending);
