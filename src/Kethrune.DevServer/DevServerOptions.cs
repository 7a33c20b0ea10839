namespace Kethrune.DevServer;

/// <summary>How to start the local server.</summary>
public sealed class DevServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>Folder of the database; a temporary folder in tests.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Folder of the built content (packages, manifests) that the content host serves; empty serves nothing but ping.txt.</summary>
    public string ContentDir { get; set; } = "";
}
