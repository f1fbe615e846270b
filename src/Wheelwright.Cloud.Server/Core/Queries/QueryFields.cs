using System.Collections.Frozen;

namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>
/// The fixed sets of fields that filters and orders may name. Names compare ignoring letter case ("type" and "Type",
/// "rating/average" and "Rating/Average" are the same field); a column is never taken from the query text.
/// </summary>
internal sealed class QueryFields
{
    public const string PropertyPrefix = "DisplayProperties/";
    public const int MaxPropertyNameLength = 64;

    public static readonly QueryFields Catalog = new(
        allowProperties: true,
        new QueryField("type", "i.item_type", FieldKind.Text, true),
        new QueryField("contentType", "i.content_type", FieldKind.Text, true),
        new QueryField("creatorId", "i.creator_key", FieldKind.Text, false),
        new QueryField("id", "i.id", FieldKind.Text, false),
        new QueryField("rating/average", "i.rating_average", FieldKind.Number, true),
        new QueryField("rating/TotalCount", "i.rating_count", FieldKind.Number, true),
        new QueryField("CreationDate", "i.created_at", FieldKind.Time, true));

    public static readonly QueryFields Inventory = new(
        allowProperties: false,
        new QueryField("stackId", "v.stack_id", FieldKind.Text, false),
        new QueryField("type", "v.item_type", FieldKind.Text, false),
        new QueryField("id", "v.item_id", FieldKind.Text, false));

    private readonly FrozenDictionary<string, QueryField> _fields;
    private readonly bool _allowProperties;

    private QueryFields(bool allowProperties, params QueryField[] fields)
    {
        _allowProperties = allowProperties;
        _fields = fields.ToFrozenDictionary(f => f.Name, StringComparer.OrdinalIgnoreCase);
    }

    public IEnumerable<string> Names => _fields.Keys.Concat(_allowProperties ? [PropertyPrefix + "<name>"] : []);

    /// <summary>The field, and for a display property its name; null when the query may not name it.</summary>
    public (QueryField Field, string? Property)? Find(string name)
    {
        if (_fields.TryGetValue(name, out var field))
        {
            return (field, null);
        }

        if (_allowProperties && name.StartsWith(PropertyPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var property = name[PropertyPrefix.Length..];
            if (property.Length is > 0 and <= MaxPropertyNameLength && property.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return (new QueryField(PropertyPrefix + property, "", FieldKind.Property, false), property);
            }
        }

        return null;
    }
}
