namespace Wheelwright.Engine;

/// <summary>The open-link service of a run without a window: it opens nothing, so a headless run never starts a browser.</summary>
public sealed class NoLinkOpener : ILinkOpener
{
    public bool TryOpen(Uri link, out string? failure, Action<string>? lateFailure = null)
    {
        ArgumentNullException.ThrowIfNull(link);
        failure = "this run has no system browser";
        return false;
    }
}
