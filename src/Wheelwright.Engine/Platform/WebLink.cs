namespace Wheelwright.Engine;

/// <summary>The one kind of link the game hands to the system: an absolute http or https address with a host.</summary>
public static class WebLink
{
    /// <summary>The link in <paramref name="text"/>, or null when it is anything else (a file, a command, a relative path).</summary>
    public static Uri? Parse(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0
            ? uri
            : null;
}
