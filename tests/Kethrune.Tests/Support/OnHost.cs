using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>Runs a read or an act with one of several engine hosts made current, for tests that run more than one game.</summary>
public static class OnHost
{
    public static T In<T>(EngineHost host, Func<T> read)
    {
        host.MakeCurrent();
        return read();
    }

    public static void In(EngineHost host, Action act)
    {
        host.MakeCurrent();
        act();
    }
}
