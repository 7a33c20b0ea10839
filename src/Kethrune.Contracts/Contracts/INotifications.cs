namespace Kethrune.Contracts;

/// <summary>Local notifications.</summary>
public interface INotifications
{
    /// <summary>Reschedules every local notification.</summary>
    void Reschedule();
    /// <summary>Cancels every reminder scheduled so far (the player switched notifications off).</summary>
    void CancelAll();
    /// <summary>Shows a notification at once (a received push message).</summary>
    void ShowNow(string title, string body, string ticker);
}
