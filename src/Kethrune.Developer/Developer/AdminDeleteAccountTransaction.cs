using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's account reset; the device's login is wiped only once the server has accepted it.</summary>
public sealed class AdminDeleteAccountTransaction : AdminServiceTransaction
{
    public AdminDeleteAccountTransaction()
        : base("deleteAccount")
    {
    }
}
