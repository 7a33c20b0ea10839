using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"CryptScene", where timed maps are walked, until its screen exists.</summary>
public sealed class CryptScene : PlaceholderScene
{
    public const string NAME = "CryptScene";
    public override string SceneName => NAME;
}
