/*
 * Accepts notification calls and does nothing; its virtual methods let a subclass override
 * selectively.
 */
using Kethrune.Contracts;

namespace Kethrune.Services;

/// <summary>No local notifications.</summary>
public class NoNotifications : INotifications
{
    public virtual void Reschedule() { }
    public virtual void CancelAll() { }
    public virtual void ShowNow(string title, string body, string ticker) { }
}
