/*
 * Gives the placeholder scene the name TitleRouting uses for players right before their first
 * mission.
 */
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>"WorldMapScene" until its screen exists.</summary>
public sealed class WorldMapScene : PlaceholderScene
{
    public const string NAME = "WorldMapScene";
    public override string SceneName => NAME;
}
