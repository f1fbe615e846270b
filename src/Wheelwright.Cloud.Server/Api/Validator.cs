using Wheelwright.Cloud;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>Collects broken field rules of one request; details are keyed by the member name ("Username", "DisplayName").</summary>
internal sealed class Validator
{
    private Dictionary<string, IReadOnlyList<string>>? _problems;

    public Validator Check(string member, string? problem)
    {
        if (problem is not null)
        {
            _problems ??= new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            _problems[member] = _problems.TryGetValue(member, out var list) ? [.. list, problem] : [problem];
        }

        return this;
    }

    public Validator Id(string member, string value) => Check(member, FieldRules.Id(JsonName(member), value));

    /// <summary>Free text that is looked up, not stored (a user name or password at login): present, bounded, no control characters.</summary>
    public Validator NotEmpty(string member, string value) =>
        Check(member, value.Length == 0 ? $"{JsonName(member)} must not be empty"
            : value.Length > 1000 ? $"{JsonName(member)} must be at most 1000 characters"
            : value.Any(char.IsControl) ? $"{JsonName(member)} must not contain control characters"
            : null);

    public Validator Range(string member, int? value, int min, int max) =>
        Check(member, value is { } v && (v < min || v > max) ? $"{JsonName(member)} must be between {min} and {max}" : null);

    public void ThrowIfInvalid()
    {
        if (_problems is null)
        {
            return;
        }

        var first = _problems.First().Value[0];
        var more = _problems.Values.Sum(p => p.Count) - 1;
        throw new CloudException(CloudErrorCode.InvalidParams, more > 0 ? $"{first} (and {more} more)" : first, _problems);
    }

    public static string JsonName(string member) => member.Length == 0 ? member : char.ToLowerInvariant(member[0]) + member[1..];
}
