namespace Wheelwright.Engine;

/// <summary>
/// The platform's open-link service: hands a web link to whatever the system opens such links with (the browser
/// on a desktop). The window back end supplies the system's; runs without a window and tests supply their own.
/// </summary>
public interface ILinkOpener
{
    /// <summary>
    /// Opens <paramref name="link"/>; false with the reason when it could not be handed over. An opener that was
    /// started but gives up later (no browser set up) calls <paramref name="lateFailure"/> with the reason, on a
    /// thread of its own.
    /// </summary>
    bool TryOpen(Uri link, out string? failure, Action<string>? lateFailure = null);
}
