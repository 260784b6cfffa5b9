using Skarnvale.Engine;

namespace Skarnvale.Platform;

/// <summary>Sends a plain-text subject and body out of the game.</summary>
public interface IShareService
{
    /// <summary>Shares the text; true when it went to the clipboard (the desktop has no share sheet), so the
    /// game tells the player where it is.</summary>
    bool Share(string subject, string body);
}

/// <summary>The platform's share: on the desktop the subject and body go to the clipboard.</summary>
public sealed class ShareService : IShareService
{
    public static readonly IShareService Default = new ShareService();

    public bool Share(string subject, string body)
    {
        App.Share(subject, body ?? "");
        return true;
    }
}
