using Kethrune.UI;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>Loads the fonts a language needs beyond the shipped ones (only Japanese needs any).</summary>
public sealed class FontDependencyAction : StartupStep
{
    public override string Name => "FontDependencyAction";
    public override string FriendlyName => "Loading Fonts";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction", "ManifestLoadDependencyAction" };

    public override void Execute()
    {
        if (!GameConstants.RequiresFonts || GameConstants.HasLoadedFonts)
        {
            Complete();
            return;
        }
        GameTextMeshExtensions.LoadRequiredFonts(Complete);
    }
}
