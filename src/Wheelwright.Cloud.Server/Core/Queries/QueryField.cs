namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>A field a filter or an order may name, and the column it stands for.</summary>
internal sealed record QueryField(string Name, string Column, FieldKind Kind, bool Sortable);
