using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Accounts;

/// <summary>
/// Holds the link the program was started with until the player is on a screen of the game (commander selection or
/// the town) with its doors open a moment, then opens it once: a reset link opens the set-new-password popup.
/// </summary>
public sealed class PendingLinkOpener : Behaviour
{
    public const float SettleSeconds = 1.5f;
    private static readonly string[] Screens = ["SelectHeroScene", "TownScene"];
    private float _sceneSince = -1f;
    private readonly GameContext m_game;

    public PendingLinkOpener(GameContext game) => m_game = game;

    public static void Attach(EngineHost host)
    {
        var game = GameContext.Of(host);
        if (string.IsNullOrWhiteSpace(game.State<PendingLink>().Link)) return;
        new GameObject(host, nameof(PendingLinkOpener)).AddComponent(new PendingLinkOpener(game));
    }

    protected override void Update()
    {
        string? link = m_game.State<PendingLink>().Link;
        if (string.IsNullOrWhiteSpace(link))
        {
            gameObject.Destroy();
            return;
        }
        float now = Host.Time.RealtimeSinceStartup;
        if (!Screens.Contains((m_game.Find<INavigation>()?.ActiveScene ?? "")) || m_game.MainGame == null)
        {
            _sceneSince = -1f;
            return;
        }
        if (_sceneSince < 0) _sceneSince = now;
        if (now - _sceneSince < SettleSeconds) return;
        m_game.State<PendingLink>().Link = null;
        GameLog.info("Opening the link the program was started with", "Accounts");
        Popups.SetPasswordPopup.OpenLink(link);
        gameObject.Destroy();
    }
}

/// <summary>
/// A link the program was asked to open (its --open-link), per host, taken by the screen that handles it once the
/// player can see it; null when there is none or it has been taken.
/// </summary>
public sealed class PendingLink
{
    public string? Link { get; set; }
}
