using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's grant of every gear; the game restarts on the reply.</summary>
public sealed class AdminGrantAllGear : AdminServiceTransaction
{
    public AdminGrantAllGear()
        : base("grantAllGear")
    {
    }

    public override void onComplete() => ServiceLocator.MainGame?.Restart();
}
