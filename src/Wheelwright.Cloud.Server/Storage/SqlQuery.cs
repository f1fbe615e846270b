using System.Text;
using System.Text.Json;
using Dapper;
using Wheelwright.Cloud.Server.Core.Queries;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>
/// Turns a parsed filter and order into SQL text and parameters. The text holds only column names from the fixed field
/// sets, operators and parameter names; every value of the query is a parameter.
/// </summary>
internal sealed class SqlQuery
{
    private readonly StringBuilder _sql = new();
    private int _next;

    public DynamicParameters Parameters { get; } = new();

    public string Text => _sql.ToString();

    public SqlQuery Append(string sql)
    {
        _sql.Append(sql);
        return this;
    }

    /// <summary>Adds a parameter and returns its name with the '@'.</summary>
    public string Parameter(object? value)
    {
        var name = "q" + _next++;
        Parameters.Add(name, value);
        return "@" + name;
    }

    /// <summary>Appends the filter as one parenthesised condition; "1 = 1" when there is none.</summary>
    public SqlQuery Filter(FilterNode? node, string itemIdColumn = "i.id")
    {
        if (node is null)
        {
            return Append("1 = 1");
        }

        switch (node)
        {
            case FilterAnd and:
                Append("(");
                Filter(and.Left, itemIdColumn);
                Append(" AND ");
                Filter(and.Right, itemIdColumn);
                return Append(")");
            case FilterOr or:
                Append("(");
                Filter(or.Left, itemIdColumn);
                Append(" OR ");
                Filter(or.Right, itemIdColumn);
                return Append(")");
            case FilterNot not:
                Append("(NOT ");
                Filter(not.Operand, itemIdColumn);
                return Append(")");
            case FilterComparison comparison:
                return Comparison(comparison, itemIdColumn);
            default:
                throw new ArgumentOutOfRangeException(nameof(node));
        }
    }

    /// <summary>"ORDER BY" with the terms and the sequence column last, so every order is total and pages never overlap.</summary>
    public SqlQuery OrderBy(IReadOnlyList<OrderTerm> terms, string sequenceColumn)
    {
        Append(" ORDER BY ");
        foreach (var term in terms)
        {
            Append(term.Field.Column).Append(term.Descending ? " DESC, " : " ASC, ");
        }

        return Append(sequenceColumn).Append(" ASC");
    }

    /// <summary>
    /// The rows after the last one of the previous page, for an order of <paramref name="terms"/> then the sequence
    /// column: (a after x) or (a = x and b after y) or ... or (all equal and seq &gt; last seq).
    /// </summary>
    public SqlQuery After(IReadOnlyList<OrderTerm> terms, IReadOnlyList<JsonElement> keys, string sequenceColumn)
    {
        List<(string Column, FieldKind Kind, bool Descending)> columns = [.. terms.Select(t => (t.Field.Column, t.Field.Kind, t.Descending)), (sequenceColumn, FieldKind.Number, false)];
        var values = columns.Select((c, i) => Parameter(KeyValue(keys[i], c.Kind))).ToList();
        Append("(");
        for (var i = 0; i < columns.Count; i++)
        {
            Append(i == 0 ? "(" : " OR (");
            for (var j = 0; j < i; j++)
            {
                Append(columns[j].Column).Append(" = ").Append(values[j]).Append(" AND ");
            }

            Append(columns[i].Column).Append(columns[i].Descending ? " < " : " > ").Append(values[i]).Append(")");
        }

        return Append(")");
    }

    private static object KeyValue(JsonElement key, FieldKind kind) => kind switch
    {
        FieldKind.Text => key.GetString()!,
        FieldKind.Time => key.GetInt64(),
        _ => key.TryGetInt64(out var whole) ? whole : key.GetDouble(),
    };

    private SqlQuery Comparison(FilterComparison c, string itemIdColumn)
    {
        var op = c.Operator switch
        {
            FilterOperator.Eq => "=",
            FilterOperator.Ne => "<>",
            FilterOperator.Gt => ">",
            FilterOperator.Ge => ">=",
            FilterOperator.Lt => "<",
            FilterOperator.Le => "<=",
            _ => throw new ArgumentOutOfRangeException(nameof(c)),
        };
        var value = c.Value switch
        {
            decimal number when number == decimal.Truncate(number) => (object)(long)number,
            decimal number => (double)number,
            var other => other,
        };

        if (c.Property is not { } property)
        {
            return Append("(").Append(c.Field.Column).Append(' ' + op + ' ').Append(Parameter(value)).Append(")");
        }

        // A display property is looked up in its own indexed table. "ne" means "has no property with that value", so
        // items without the property are included, as they are for the other fields' ne.
        var column = c.Value is string ? "value_text" : "value_number";
        var positive = c.Operator == FilterOperator.Ne ? "=" : op;
        Append("(").Append(itemIdColumn).Append(c.Operator == FilterOperator.Ne ? " NOT IN " : " IN ")
            .Append("(SELECT p.item_id FROM catalog_item_properties p WHERE p.name = ").Append(Parameter(property))
            .Append(" AND p.").Append(column).Append(' ' + positive + ' ').Append(Parameter(value is long l ? (double)l : value)).Append("))");
        return this;
    }
}
