namespace Kethrune.Services;

/// <summary>Local notifications.</summary>
public interface INotifications
{
    /// <summary>Reschedules every local notification.</summary>
    void Reschedule();
}
