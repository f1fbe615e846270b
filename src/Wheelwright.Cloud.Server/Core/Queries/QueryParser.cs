using System.Globalization;

namespace Wheelwright.Cloud.Server.Core.Queries;

/// <summary>
/// Reads filter and order texts into trees over a fixed set of fields. The filter grammar:
/// <code>
/// or         := and ("or" and)*
/// and        := unary ("and" unary)*
/// unary      := "not" unary | "(" or ")" | comparison
/// comparison := field ("eq" | "ne" | "gt" | "ge" | "lt" | "le") literal
/// literal    := 'text with '' for a quote' | -?digits[.digits]
/// </code>
/// Keywords ignore letter case. Anything else, and anything past the limits, is refused with a message naming the
/// place; nothing of the text ever reaches SQL except as a parameter value.
/// </summary>
internal static class QueryParser
{
    public const int MaxFilterLength = 1000;
    public const int MaxOrderByLength = 200;
    public const int MaxDepth = 8;
    public const int MaxComparisons = 20;
    public const int MaxOrderTerms = 3;
    public const int MaxStringLength = 256;

    // Numbers beyond this are not scores, counts or ratings: refusing them keeps every value exact in both databases.
    public const decimal MaxNumber = 1_000_000_000_000m;
    private const int MaxNumberDigits = 20;

    public static FilterNode? ParseFilter(string? text, QueryFields fields, string member = "Filter")
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (text.Length > MaxFilterLength)
        {
            throw Invalid(member, $"the filter must be at most {MaxFilterLength} characters");
        }

        var parser = new Parser(text, fields, member);
        var node = parser.ParseOr(0);
        parser.ExpectEnd();
        return node;
    }

    public static IReadOnlyList<OrderTerm> ParseOrderBy(string? text, QueryFields fields, string member = "OrderBy")
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        if (text.Length > MaxOrderByLength)
        {
            throw Invalid(member, $"the order must be at most {MaxOrderByLength} characters");
        }

        var parts = text.Split(',');
        if (parts.Length > MaxOrderTerms)
        {
            throw Invalid(member, $"the order may name at most {MaxOrderTerms} fields");
        }

        var terms = new List<OrderTerm>();
        foreach (var part in parts)
        {
            var words = part.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length is < 1 or > 2)
            {
                throw Invalid(member, $"each order term must be \"field\", \"field asc\" or \"field desc\", not \"{Shorten(part.Trim())}\"");
            }

            var found = fields.Find(words[0]);
            if (found is not { Field.Sortable: true } f)
            {
                throw Invalid(member, $"\"{Shorten(words[0])}\" cannot be ordered by; use one of {string.Join(", ", SortableNames(fields))}");
            }

            var descending = words.Length == 2 && words[1].Equals("desc", StringComparison.OrdinalIgnoreCase);
            if (words.Length == 2 && !descending && !words[1].Equals("asc", StringComparison.OrdinalIgnoreCase))
            {
                throw Invalid(member, $"the direction must be asc or desc, not \"{Shorten(words[1])}\"");
            }

            if (terms.Any(t => t.Field.Name == f.Field.Name))
            {
                throw Invalid(member, $"the order names {f.Field.Name} twice");
            }

            terms.Add(new OrderTerm(f.Field, descending));
        }

        return terms;
    }

    private static IEnumerable<string> SortableNames(QueryFields fields) =>
        fields.Names.Where(n => fields.Find(n) is { Field.Sortable: true });

    private static CloudException Invalid(string member, string message) => CloudException.InvalidField(member, message);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    private enum TokenKind
    {
        Word,
        Text,
        Number,
        Open,
        Close,
        End,
    }

    private readonly record struct Token(TokenKind Kind, string Text, int Position);

    private sealed class Parser(string text, QueryFields fields, string member)
    {
        private int _position;
        private int _comparisons;
        private Token? _peeked;

        public FilterNode ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            while (IsWord(Peek(), "or"))
            {
                Next();
                left = new FilterOr(left, ParseAnd(depth));
            }

            return left;
        }

        public void ExpectEnd()
        {
            var token = Next();
            if (token.Kind != TokenKind.End)
            {
                throw Fail(token, "expected and, or or the end of the filter");
            }
        }

        private FilterNode ParseAnd(int depth)
        {
            var left = ParseUnary(depth);
            while (IsWord(Peek(), "and"))
            {
                Next();
                left = new FilterAnd(left, ParseUnary(depth));
            }

            return left;
        }

        private FilterNode ParseUnary(int depth)
        {
            if (depth >= MaxDepth)
            {
                throw Fail(Peek(), $"the filter nests deeper than {MaxDepth} levels");
            }

            var token = Next();
            if (IsWord(token, "not"))
            {
                return new FilterNot(ParseUnary(depth + 1));
            }

            if (token.Kind == TokenKind.Open)
            {
                var inner = ParseOr(depth + 1);
                var close = Next();
                if (close.Kind != TokenKind.Close)
                {
                    throw Fail(close, "expected ')'");
                }

                return inner;
            }

            if (token.Kind != TokenKind.Word)
            {
                throw Fail(token, "expected a field name, 'not' or '('");
            }

            return ParseComparison(token);
        }

        private FilterComparison ParseComparison(Token name)
        {
            if (++_comparisons > MaxComparisons)
            {
                throw Fail(name, $"the filter may hold at most {MaxComparisons} comparisons");
            }

            if (fields.Find(name.Text) is not { } found)
            {
                throw Fail(name, $"\"{Shorten(name.Text)}\" is not a field here; use one of {string.Join(", ", fields.Names)}");
            }

            var op = Next();
            var parsed = op.Kind == TokenKind.Word ? op.Text.ToLowerInvariant() switch
            {
                "eq" => FilterOperator.Eq,
                "ne" => FilterOperator.Ne,
                "gt" => FilterOperator.Gt,
                "ge" => FilterOperator.Ge,
                "lt" => FilterOperator.Lt,
                "le" => FilterOperator.Le,
                _ => (FilterOperator?)null,
            } : null;
            if (parsed is not { } @operator)
            {
                throw Fail(op, "expected eq, ne, gt, ge, lt or le");
            }

            var literal = Next();
            object value = (found.Field.Kind, literal.Kind) switch
            {
                (FieldKind.Text or FieldKind.Property, TokenKind.Text) => literal.Text,
                (FieldKind.Number or FieldKind.Property, TokenKind.Number) => ParseNumber(literal),
                (FieldKind.Time, TokenKind.Text) => ParseTime(literal),
                (FieldKind.Text, _) => throw Fail(literal, $"{found.Field.Name} is compared with a quoted text"),
                (FieldKind.Number, _) => throw Fail(literal, $"{found.Field.Name} is compared with a number"),
                (FieldKind.Time, _) => throw Fail(literal, $"{found.Field.Name} is compared with a quoted date and time such as '2026-01-01T00:00:00Z'"),
                _ => throw Fail(literal, "expected a quoted text or a number"),
            };
            return new FilterComparison(found.Field, found.Property, @operator, value);
        }

        private decimal ParseNumber(Token token)
        {
            if (token.Text.Length > MaxNumberDigits
                || !decimal.TryParse(token.Text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number)
                || Math.Abs(number) > MaxNumber)
            {
                throw Fail(token, $"numbers must lie between -{MaxNumber} and {MaxNumber}");
            }

            return number;
        }

        private long ParseTime(Token token)
        {
            if (!DateTimeOffset.TryParse(token.Text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
            {
                throw Fail(token, "expected a date and time such as '2026-01-01T00:00:00Z'");
            }

            return time.ToUnixTimeMilliseconds();
        }

        private Token Peek() => _peeked ??= Read();

        private Token Next()
        {
            var token = Peek();
            _peeked = null;
            return token;
        }

        private static bool IsWord(Token token, string word) =>
            token.Kind == TokenKind.Word && token.Text.Equals(word, StringComparison.OrdinalIgnoreCase);

        private Token Read()
        {
            while (_position < text.Length && text[_position] == ' ')
            {
                _position++;
            }

            var start = _position;
            if (_position == text.Length)
            {
                return new Token(TokenKind.End, "", start);
            }

            var c = text[_position];
            if (c == '(' || c == ')')
            {
                _position++;
                return new Token(c == '(' ? TokenKind.Open : TokenKind.Close, c.ToString(), start);
            }

            if (c == '\'')
            {
                var value = new System.Text.StringBuilder();
                _position++;
                while (true)
                {
                    if (_position == text.Length)
                    {
                        throw Fail(new Token(TokenKind.End, "", start), "a quoted text is not closed");
                    }

                    var d = text[_position++];
                    if (d == '\'')
                    {
                        if (_position < text.Length && text[_position] == '\'')
                        {
                            _position++;
                        }
                        else
                        {
                            break;
                        }
                    }

                    if (char.IsControl(d))
                    {
                        throw Fail(new Token(TokenKind.Text, "", start), "a quoted text must not hold control characters");
                    }

                    value.Append(d);
                    if (value.Length > MaxStringLength)
                    {
                        throw Fail(new Token(TokenKind.Text, "", start), $"a quoted text must be at most {MaxStringLength} characters");
                    }
                }

                return new Token(TokenKind.Text, value.ToString(), start);
            }

            if (char.IsAsciiDigit(c) || (c == '-' && _position + 1 < text.Length && char.IsAsciiDigit(text[_position + 1])))
            {
                _position++;
                var point = false;
                while (_position < text.Length && (char.IsAsciiDigit(text[_position]) || (text[_position] == '.' && !point)))
                {
                    point |= text[_position] == '.';
                    _position++;
                }

                if (text[_position - 1] == '.')
                {
                    throw Fail(new Token(TokenKind.Number, "", start), "a number must not end with '.'");
                }

                return new Token(TokenKind.Number, text[start.._position], start);
            }

            if (char.IsAsciiLetter(c))
            {
                while (_position < text.Length && (char.IsAsciiLetterOrDigit(text[_position]) || text[_position] is '_' or '/'))
                {
                    _position++;
                }

                return new Token(TokenKind.Word, text[start.._position], start);
            }

            throw Fail(new Token(TokenKind.End, "", start), $"unexpected character '{(char.IsControl(c) ? '?' : c)}'");
        }

        private CloudException Fail(Token at, string problem) =>
            Invalid(member, $"{char.ToLowerInvariant(member[0])}{member[1..]} at {at.Position + 1}: {problem}");
    }
}
