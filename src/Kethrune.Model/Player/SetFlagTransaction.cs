using Kethrune.Net;

namespace Kethrune.Player;

/// <summary>"UserService"/"setFlag": a flag's new value, or 1 for an increment.</summary>
public sealed class SetFlagTransaction : BaseTransaction
{
    public SetFlagTransaction(string flagName, int amount)
    {
        Service = "UserService";
        Method = "setFlag";
        Args["flagName"] = flagName;
        Args["amount"] = amount;
    }
}
