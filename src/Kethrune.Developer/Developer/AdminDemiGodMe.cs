using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's demigod switch; the game restarts on the reply.</summary>
public sealed class AdminDemiGodMe : AdminServiceTransaction
{
    private readonly GameContext m_game;

    public AdminDemiGodMe(GameContext game)
        : base("DemiGodMe")
    {
        m_game = game;
    }

    public override void onComplete() => m_game.MainGame?.Restart();
}
