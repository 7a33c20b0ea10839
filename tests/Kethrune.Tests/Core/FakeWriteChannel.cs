using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

/// <summary>A write channel whose idle time is set by the test; counts how often the idle watch asks.</summary>
internal sealed class FakeWriteChannel : IWriteChannel
{
    public double IdleSeconds;
    public int Reads;
    public int Clears;

    public double SecondsSinceLastTransaction
    {
        get { Reads++; return IdleSeconds; }
    }

    public void ClearLastBatchReceivedTime()
    {
        Clears++;
        IdleSeconds = 0;
    }
}
