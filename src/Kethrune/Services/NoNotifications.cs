/*
 * Satisfies INotifications with a reschedule that does nothing; subclasses may override it.
 */
namespace Kethrune.Services;

/// <summary>No local notifications.</summary>
public class NoNotifications : INotifications
{
    public virtual void Reschedule() { }
}
