using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's god switch; the game quits on the reply.</summary>
public sealed class AdminGodMe : AdminServiceTransaction
{
    private readonly GameContext m_game;

    public AdminGodMe(GameContext game)
        : base("GodMe")
    {
        m_game = game;
    }

    public override void onComplete() => m_game.MainGame?.Quit();
}
