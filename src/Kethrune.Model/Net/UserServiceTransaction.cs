namespace Kethrune.Net;

/// <summary>A call of the game server's "UserService".</summary>
public abstract class UserServiceTransaction : BaseTransaction
{
    protected UserServiceTransaction(string method)
    {
        Service = "UserService";
        Method = method;
    }
}
