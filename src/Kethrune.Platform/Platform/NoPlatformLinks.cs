using Kethrune.Contracts;

namespace Kethrune.Platform;

/// <summary>No platform to open links.</summary>
public class NoPlatformLinks : IPlatformLinks
{
    public virtual void OpenStorePage(string url) { }
}
