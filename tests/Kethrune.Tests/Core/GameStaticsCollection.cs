using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.Tests.Core;

/// <summary>Tests that touch the process-wide registry, constants and game state run one at a time.</summary>
[CollectionDefinition("GameStatics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
