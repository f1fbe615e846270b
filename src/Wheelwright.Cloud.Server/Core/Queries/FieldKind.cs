namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>What a query field holds, which decides the literals it may be compared with.</summary>
internal enum FieldKind
{
    /// <summary>Text, compared with quoted strings.</summary>
    Text,

    /// <summary>A number, compared with numbers.</summary>
    Number,

    /// <summary>A point in time, compared with a quoted ISO 8601 date and time.</summary>
    Time,

    /// <summary>A top-level display property: a string or a number, whichever the literal is.</summary>
    Property,
}
