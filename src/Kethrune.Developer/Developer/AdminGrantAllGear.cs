using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's grant of every gear; the game restarts on the reply.</summary>
public sealed class AdminGrantAllGear : AdminServiceTransaction
{
    private readonly GameContext m_game;

    public AdminGrantAllGear(GameContext game)
        : base("grantAllGear")
    {
        m_game = game;
    }

    public override void onComplete() => m_game.MainGame?.Restart();
}
