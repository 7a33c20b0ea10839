using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's account reset; the sender has already flushed the device store.</summary>
public sealed class AdminDeleteAccountTransaction : AdminServiceTransaction
{
    public AdminDeleteAccountTransaction()
        : base("deleteAccount")
    {
    }
}
