using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"forgetDevice": the server forgets this device's login; sent at once.</summary>
public sealed class ForgetDeviceTransaction : UserServiceTransaction
{
    public ForgetDeviceTransaction() : base("forgetDevice")
    {
        Args["deviceId"] = "";
        FlushImmediately = true;
    }
}
