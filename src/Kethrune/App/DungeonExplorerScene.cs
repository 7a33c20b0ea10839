/*
 * Gives a PlaceholderScene the name "DungeonExplorerScene", kept in a constant that SceneName
 * returns.
 */
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"DungeonExplorerScene" until its screen exists.</summary>
public sealed class DungeonExplorerScene : PlaceholderScene
{
    public const string NAME = "DungeonExplorerScene";
    public override string SceneName => NAME;
}
