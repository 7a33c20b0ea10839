/*
 * Gives a PlaceholderScene the name "BattleScene", kept in a constant that SceneName returns.
 */
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"BattleScene" until its screen exists.</summary>
public sealed class BattleScene : PlaceholderScene
{
    public const string NAME = "BattleScene";
    public override string SceneName => NAME;
}
