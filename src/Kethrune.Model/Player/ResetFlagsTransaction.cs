using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"resetFlags": forgets every flag (a developer action).</summary>
public sealed class ResetFlagsTransaction : BaseTransaction
{
    public ResetFlagsTransaction()
    {
        Service = "UserService";
        Method = "resetFlags";
    }
}
