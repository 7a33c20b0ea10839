using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>One shared package download: every request for the same address waits on it and gets the same result.</summary>
public sealed class BundleDownload
{
    internal readonly List<Action<AssetPackage?, string?>> Waiters = new();

    internal BundleDownload(Behaviour host, string address, string packageName, string sizeClass, int version)
    {
        RoutineHost = host;
        Address = address;
        PackageName = packageName;
        SizeClass = sizeClass;
        Version = version;
    }

    public string Address { get; }
    public string PackageName { get; }
    public string SizeClass { get; }
    public int Version { get; }

    /// <summary>The object whose routine runs the download; the download dies with it.</summary>
    public Behaviour RoutineHost { get; }

    /// <summary>The request of the attempt now running, or null between attempts and when served from disk.</summary>
    public HttpRequest? Chosen { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>0..1: complete downloads count 1, a running request its share of the announced length.</summary>
    public float Progress => IsDone ? 1f : Chosen?.Progress ?? 0f;
}
