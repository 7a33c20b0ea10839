using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"TownScene" until its screen exists.</summary>
public sealed class TownScene : PlaceholderScene
{
    public const string NAME = "TownScene";
    public override string SceneName => NAME;
}
