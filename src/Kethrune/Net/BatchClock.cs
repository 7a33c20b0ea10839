using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.Net;

/// <summary>The channels' "now": the game clock's client time in milliseconds, or the system clock before it exists.</summary>
public static class BatchClock
{
    public static double ClientMilliseconds() =>
        ServiceLocator.time?.clientAbsoluteTimeInMilliseconds ?? GameTime.SystemUtcMilliseconds();
}
