namespace Kethrune.Services;

/// <summary>The platform's local notifications: one scheduled some seconds ahead gets an id, and is cancelled by it.</summary>
public interface ILocalNotificationService
{
    int Schedule(int delaySeconds, string title, string body, string ticker, string extraData);
    void Cancel(int id);
}
