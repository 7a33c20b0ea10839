using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Player;

namespace Kethrune.Tests.Core;

/// <summary>
/// What the core tests use in place of the program's defaults (an in-memory device store, the fake connectivity probe,
/// a resource folder of their own). Everything else starts clean with each host.
/// </summary>
internal static class CoreTestState
{
    public static void Reset(string? resourceRoot = null)
    {
        ServiceLocator.DevicePreferences = new InMemoryDevicePreferences();
        if (resourceRoot != null)
        {
            BuiltInResources.Root = resourceRoot;
            // A test may switch folders within one host; the settings read from the old one go.
            GameSettingsFile.Reload();
        }
        RootScreenController.Probe = new FakeProbe();
    }

    /// <summary>A resource folder of its own, with the given files (path → text).</summary>
    public static string MakeResourceRoot(params (string path, string text)[] files)
    {
        string root = Path.Combine(Path.GetTempPath(), "kethrune-core-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return root;
    }
}
