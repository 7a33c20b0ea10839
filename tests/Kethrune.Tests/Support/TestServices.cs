using Kethrune.Core;

namespace Kethrune.Tests;

/// <summary>Fake services for tests, registered on the current host (or the detached items the next host takes).</summary>
public static class TestServices
{
    /// <summary>This host's fake of a service, registered in place of the default on first use.</summary>
    public static TFake Fake<TService, TFake>() where TService : class where TFake : class, TService, new()
    {
        if (GameServices.Find<TService>() is TFake installed) return installed;
        var made = new TFake();
        GameServices.Register<TService>(made);
        return made;
    }
}
