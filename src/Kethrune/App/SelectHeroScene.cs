using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"SelectHeroScene" until its screen exists.</summary>
public sealed class SelectHeroScene : PlaceholderScene
{
    public const string NAME = "SelectHeroScene";
    public override string SceneName => NAME;
}
