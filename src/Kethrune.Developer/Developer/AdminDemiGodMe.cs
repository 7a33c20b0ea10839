using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's demigod switch; the game restarts on the reply.</summary>
public sealed class AdminDemiGodMe : AdminServiceTransaction
{
    public AdminDemiGodMe()
        : base("DemiGodMe")
    {
    }

    public override void onComplete() => ServiceLocator.MainGame?.Restart();
}
