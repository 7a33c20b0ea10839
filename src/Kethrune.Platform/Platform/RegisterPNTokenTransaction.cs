using Kethrune.Net;
namespace Kethrune.Platform;

/// <summary>"UserService"/"registerPN": the push service's registration id of this device.</summary>
public sealed class RegisterPNTokenTransaction : UserServiceTransaction
{
    public RegisterPNTokenTransaction(string pushNotificationRegistrationId) : base("registerPN")
    {
        Args["deviceType"] = "Android";
        Args["pushNotificationRegistrationId"] = pushNotificationRegistrationId;
    }
}
