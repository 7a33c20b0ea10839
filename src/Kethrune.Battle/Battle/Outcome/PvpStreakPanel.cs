using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The panel that closes a won PvP fight: the honour the win brings and the player's win streak. Its continue button
/// tells the victory sequence to finish; the fight waits for it.
/// </summary>
public sealed class PvpStreakPanel : Behaviour
{
    public const string NAME = "StreakBonusPopup";
    public const string TITLE = "pvp_streak_title", HONOR = "pvp_streak_honor", STREAK = "pvp_streak_count", CONTINUE = "pvp_streak_continue";

    public GameObject? ParentSequence;
    public GameTextMesh? HonorText, StreakText;
    public GameButton? ContinueButton;

    public static PvpStreakPanel Create(GameObject sequence, int honor, int streak)
    {
        var go = sequence.AddChild(NAME);
        go.Transform.LocalPosition = new Vector3(0, -40, -3200);
        var panel = go.AddComponent<PvpStreakPanel>();
        panel.ParentSequence = sequence;
        UIFactory.Panel(go, "Background", 460, 300, Vector3.Zero, "panel");
        var title = UIFactory.Text(go, "Title", new Vector3(0, 108, -1), 30, bold: true);
        UIFactory.SetText(title, Hud.BattleTexts.Get(TITLE));
        panel.HonorText = UIFactory.Text(go, "Honor", new Vector3(0, 40, -1), 26, bold: true);
        panel.HonorText.color = new Color(1f, 0.85f, 0.35f, 1f);
        UIFactory.SetText(panel.HonorText, Fill(HONOR, (honor >= 0 ? "+" : "") + honor.ToString(CultureInfo.InvariantCulture)));
        panel.StreakText = UIFactory.Text(go, "Streak", new Vector3(0, -10, -1), 24);
        UIFactory.SetText(panel.StreakText, Fill(STREAK, Math.Max(streak, 0).ToString(CultureInfo.InvariantCulture)));
        panel.ContinueButton = UIFactory.Button(go, "ContinueButton", new Vector3(0, -95, -1), 230, 70, "button_green", go, nameof(OnContinue), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(panel.ContinueButton.gameObject), Hud.BattleTexts.Get(CONTINUE));
        return panel;
    }

    /// <summary>The panel of a lost fight: the honour the defeat costs, in red, and the streak it ended.</summary>
    public static PvpStreakPanel CreateDefeat(GameObject sequence, int honorDelta, int streak)
    {
        var panel = Create(sequence, honorDelta, streak);
        if (panel.HonorText != null) panel.HonorText.color = new Color(0.95f, 0.3f, 0.25f, 1f);
        return panel;
    }

    private static string Fill(string key, string value) =>
        QZ.LocWithParams(key, Hud.BattleTexts.SHEET, new[] { new KeyValuePair<string, string?>("0", value) });

    /// <summary>The continue button: the sequence finishes, once.</summary>
    public void OnContinue()
    {
        if (ContinueButton != null) ContinueButton.gameObject.SetActive(false);
        if (ParentSequence is { IsAlive: true } seq) Messages.Send(seq, "finishSequence");
    }
}
