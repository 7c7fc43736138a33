namespace Halvorn.Client.Progress;

/// <summary>
/// The achievements page's one title request in flight and the notice of its answer. Only an empty reason is success;
/// "ok" counts as a failure here. Times are real-time seconds.
/// </summary>
public sealed class TitleRequests
{
    public const double PendingSeconds = 4;
    public const double NoticeSeconds = 4;

    private bool pending;
    private double pendingUntil;

    public string RequestedTitle { get; private set; } = string.Empty;
    public string NoticeKey { get; private set; } = string.Empty;
    public bool NoticeError { get; private set; }
    public double NoticeUntil { get; private set; }

    /// <summary>Outstanding until the answer, or until the time-out has passed.</summary>
    public bool Pending(double now)
    {
        if (pending && now >= pendingUntil)
        {
            pending = false;
        }
        return pending;
    }

    public static bool Succeeded(string reason) => reason.Length == 0;

    /// <summary>Starts choosing a title (an empty id takes it off); false while another request is outstanding.</summary>
    public bool SetTitle(string titleId, double now)
    {
        if (Pending(now))
        {
            return false;
        }
        pending = true;
        RequestedTitle = titleId;
        pendingUntil = now + PendingSeconds;
        return true;
    }

    /// <summary>Opening the page always allows a new request.</summary>
    public void Show() => pending = false;

    /// <summary>
    /// Takes the answer, even while the page is hidden, so a page opened soon after still shows it. The notice is a
    /// text key; a refusal without a text of its own is reported as an unknown error.
    /// </summary>
    public void Receive(string reason, Func<string, bool> hasText, double now)
    {
        pending = false;
        var refusal = "titleResult." + reason;
        NoticeKey = Succeeded(reason)
            ? RequestedTitle.Length > 0 ? "ui.ach.titleSet" : "ui.ach.titleCleared"
            : hasText(refusal) ? refusal : "apiError.UNKNOWN_ERROR";
        NoticeError = !Succeeded(reason);
        NoticeUntil = now + NoticeSeconds;
    }

    public bool NoticeShown(double now) => NoticeKey.Length > 0 && now < NoticeUntil;
}
