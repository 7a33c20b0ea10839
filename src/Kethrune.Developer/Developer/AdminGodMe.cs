using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's god switch; the game quits on the reply.</summary>
public sealed class AdminGodMe : AdminServiceTransaction
{
    public AdminGodMe()
        : base("GodMe")
    {
    }

    public override void onComplete() => ServiceLocator.MainGame?.Quit();
}
