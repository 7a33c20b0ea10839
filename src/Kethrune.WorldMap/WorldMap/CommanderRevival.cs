using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>
/// The commander coming back to life on the world map: its portrait, grey as the fallen, flashes and fills with
/// colour, swells once, and a line says it is back; then the caller goes on.
/// </summary>
public sealed class CommanderRevival : Behaviour
{
    public const string OBJECT_NAME = "CommanderRevival";
    public const float SECONDS = 1.6f, RISE_DELAY = 0.4f;
    public const string TEXT_KEY = "commander_revived", TEXT_SHEET = "Battle";

    public CardPreviewChiclet? Portrait;
    public GameTextMesh? Line;
    private Action? m_then;
    private bool m_done;

    public bool Done => m_done;

    /// <summary>Plays at <paramref name="at"/> under <paramref name="parent"/>, then runs <paramref name="then"/> once.</summary>
    public static CommanderRevival Play(GameObject parent, Vector3 at, string? commanderTemplate, Action? then)
    {
        var go = parent.AddChild(OBJECT_NAME);
        go.Transform.LocalPosition = at;
        var revival = go.AddComponent<CommanderRevival>();
        revival.m_then = then;
        UIFactory.Panel(go, "Backing", 300, 150, new Vector3(0, 0, 1), "panel");
        var portrait = revival.Portrait = CardPreviewChiclet.Create(go, new Vector3(0, 18, -1));
        portrait.ShowStats = false;
        // Shown as a fallen hero (grey) until it rises.
        portrait.Silhouette = true;
        portrait.HasOwnedBefore = true;
        // A moment fallen, then it rises.
        if (!string.IsNullOrEmpty(commanderTemplate)) portrait.LoadChiclet(commanderTemplate, () => revival.SetTimeout(RISE_DELAY, revival.Rise));
        revival.Line = UIFactory.Text(go, "Line", new Vector3(0, -50, -2), 20, "", 280, 28, 1, bold: true);
        UIFactory.SetText(revival.Line, Language.Get(TEXT_KEY, TEXT_SHEET));
        go.SetLayerRecursively(parent.Layer);
        revival.SetTimeout(SECONDS, revival.Finish);
        return revival;
    }

    private void Rise()
    {
        if (!IsAlive || Portrait == null) return;
        Portrait.AnimateIn();
        Tween.PunchScale(Portrait.gameObject, new Vector3(0.25f, 0.25f, 0), 0.6f);
    }

    /// <summary>Ends the show and hands on; a second call does nothing.</summary>
    public void Finish()
    {
        if (m_done) return;
        m_done = true;
        var then = m_then;
        m_then = null;
        if (IsAlive) gameObject.Destroy();
        then?.Invoke();
    }
}
