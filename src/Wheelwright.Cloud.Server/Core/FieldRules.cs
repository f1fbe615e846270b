using System.Text;
using System.Text.Json;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>The rules for text fields. Each check returns the broken rule as a message, or null when the value is fine.</summary>
internal static class FieldRules
{
    public const int MaxIdLength = 100;
    public const int DisplayNameMin = 3;
    public const int DisplayNameMax = 25;
    public const int UsernameMin = 3;
    public const int UsernameMax = 20;
    public const int PasswordMin = 6;
    public const int PasswordMax = 100;
    public const int EmailMax = 254;

    /// <summary>Ids from clients (device ids, custom ids, player ids): non-empty, at most 100 characters, printable.</summary>
    public static string? Id(string name, string value)
    {
        if (value.Length == 0 || value.Trim().Length == 0)
        {
            return $"{name} must not be empty";
        }

        if (value.Length > MaxIdLength)
        {
            return $"{name} must be at most {MaxIdLength} characters";
        }

        return HasControl(value) ? $"{name} must not contain control characters" : null;
    }

    /// <summary>
    /// A display name is kept as sent, white space around it included, but its length is counted without that
    /// white space (in Unicode characters, not UTF-16 units), so blanks cannot pad a name out to the minimum.
    /// </summary>
    public static string? DisplayName(string value)
    {
        var length = CountRunes(value.Trim());
        if (length is < DisplayNameMin or > DisplayNameMax)
        {
            return $"displayName must be {DisplayNameMin} to {DisplayNameMax} characters after trimming";
        }

        return HasControl(value) || HasFormat(value)
            ? "displayName must not contain control or format characters (such as zero-width spaces and joiners, byte-order or direction marks)"
            : null;
    }

    public static string? Username(string value)
    {
        if (value.Length is < UsernameMin or > UsernameMax)
        {
            return $"username must be {UsernameMin} to {UsernameMax} characters";
        }

        foreach (var c in value)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            {
                return "username may hold only letters, digits, '_', '-' and '.'";
            }
        }

        return null;
    }

    public static string? Password(string value)
    {
        if (value.Length is < PasswordMin or > PasswordMax)
        {
            return $"password must be {PasswordMin} to {PasswordMax} characters";
        }

        return HasControl(value) ? "password must not contain control characters" : null;
    }

    public static string? Email(string value)
    {
        var at = value.IndexOf('@');
        var valid = value.Length <= EmailMax
            && at > 0
            && at == value.LastIndexOf('@')
            && value.IndexOf('.', at) > at + 1
            && !value.EndsWith('.')
            && !value.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));
        return valid ? null : "email must be an address like name@example.com";
    }

    /// <summary>Names are unique ignoring letter case; this is the form stored in the unique column.</summary>
    public static string Key(string value) => value.ToUpperInvariant();

    /// <summary>
    /// The form display names are unique in: trimmed, in NFC (so a letter and its accent typed as two characters
    /// meet the precomposed letter) and case-folded (lower then upper case, which also joins the final and the
    /// middle sigma or the Kelvin sign and K), in NFC again because case mapping can reorder combining marks.
    /// The process runs without ICU (invariant globalization), where <see cref="string.Normalize()"/> returns its
    /// input unchanged, so the normalisation comes from a library with its own Unicode tables.
    /// </summary>
    public static string DisplayNameKey(string value)
    {
        var nfc = ADRaffy.ENSNormalize.ENSNormalize.NF;
        return nfc.NFC(nfc.NFC(value.Trim()).ToLowerInvariant().ToUpperInvariant());
    }

    /// <summary>
    /// Free-form JSON (a model's display properties, an event's parameters) may hold anything a database can keep:
    /// no member name or string with a lone UTF-16 surrogate escape or a NUL.
    /// </summary>
    public static string? JsonText(string name, JsonElement element)
    {
        try
        {
            return KeepableText(element) ? null : $"{name} must not contain NUL characters (\\u0000)";
        }
        catch (InvalidOperationException)
        {
            // Reading a string with a lone surrogate escape throws; so does its raw text when the UTF-8 is malformed.
            return $"{name} must hold only valid Unicode text: no lone surrogate escapes (\\ud800 to \\udfff) or malformed UTF-8";
        }
    }

    private static bool KeepableText(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return !element.GetString()!.Contains('\0');
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    if (member.Name.Contains('\0') || !KeepableText(member.Value))
                    {
                        return false;
                    }
                }

                return true;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (!KeepableText(item))
                    {
                        return false;
                    }
                }

                return true;
            default:
                return true;
        }
    }

    private static bool HasControl(string value)
    {
        foreach (var rune in value.EnumerateRunes())
        {
            if (Rune.IsControl(rune) || rune == Rune.ReplacementChar)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasFormat(string value)
    {
        foreach (var rune in value.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format)
            {
                return true;
            }
        }

        return false;
    }

    private static int CountRunes(string value)
    {
        var count = 0;
        foreach (var _ in value.EnumerateRunes())
        {
            count++;
        }

        return count;
    }
}
