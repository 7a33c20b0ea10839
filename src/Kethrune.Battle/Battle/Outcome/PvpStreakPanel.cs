using Kethrune.Core;
using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Player;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The panel that closes a PvP fight: the honour it brings or costs, the player's win streak, and the row of the
/// streak table's prizes, the one this win reached framed and named. Its continue button tells the sequence to
/// finish; the fight waits for it. The server pays the prize when the fight is reported; the panel only shows it.
/// </summary>
public sealed class PvpStreakPanel : Behaviour
{
    public const string NAME = "StreakBonusPopup";
    public const string TITLE = "pvp_streak_title", HONOR = "pvp_streak_honor", STREAK = "pvp_streak_count", CONTINUE = "pvp_streak_continue";
    public const string PRIZE = "pvp_streak_prize", NEXT = "pvp_streak_next";
    /// <summary>A streak past this many wins counts the table again from its start.</summary>
    public const int MaxStreak = 60;
    public const float PrizeWidth = 86, PrizePadding = 18;

    public GameObject? ParentSequence;
    public GameTextMesh? HonorText, StreakText, PrizeText;
    public GameButton? ContinueButton;
    /// <summary>The prizes' row in table order, and the one this streak reached, if any.</summary>
    public readonly List<GameObject> Prizes = new();
    public GameObject? ReachedPrize;

    public static PvpStreakPanel Create(GameObject sequence, int honor, int streak, StreakRewardsComponent? table = null)
    {
        var go = sequence.AddChild(NAME);
        go.Transform.LocalPosition = new Vector3(0, -40, -3200);
        var panel = go.AddComponent<PvpStreakPanel>();
        panel.ParentSequence = sequence;
        bool prizes = table is { StreakRewards.Count: > 0 };
        float height = prizes ? 420 : 300, top = height / 2;
        UIFactory.Panel(go, "Background", prizes ? 600 : 460, height, Vector3.Zero, "panel");
        var title = UIFactory.Text(go, "Title", new Vector3(0, top - 42, -1), 30, bold: true);
        UIFactory.SetText(title, Hud.BattleTexts.Get(TITLE));
        panel.HonorText = UIFactory.Text(go, "Honor", new Vector3(0, top - 100, -1), 26, bold: true);
        panel.HonorText.color = new Color(1f, 0.85f, 0.35f, 1f);
        UIFactory.SetText(panel.HonorText, Fill(HONOR, (honor >= 0 ? "+" : "") + honor.ToString(CultureInfo.InvariantCulture)));
        panel.StreakText = UIFactory.Text(go, "Streak", new Vector3(0, top - 145, -1), 24);
        UIFactory.SetText(panel.StreakText, Fill(STREAK, Math.Max(streak, 0).ToString("N0", CultureInfo.CurrentCulture)));
        if (prizes) panel.ShowPrizes(table!, streak, top - 240);
        panel.ContinueButton = UIFactory.Button(go, "ContinueButton", new Vector3(0, -top + 55, -1), 230, 70, "button_green", go, nameof(OnContinue), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(panel.ContinueButton.gameObject), Hud.BattleTexts.Get(CONTINUE));
        return panel;
    }

    /// <summary>The panel of a lost fight: the honour the defeat costs, in red, and the streak it ended.</summary>
    public static PvpStreakPanel CreateDefeat(GameObject sequence, int honorDelta, int streak, StreakRewardsComponent? table = null)
    {
        var panel = Create(sequence, honorDelta, streak, table);
        if (panel.HonorText != null) panel.HonorText.color = new Color(0.95f, 0.3f, 0.25f, 1f);
        return panel;
    }

    /// <summary>The table's step a streak stands at: past <see cref="MaxStreak"/> it counts again (60 stays 60, 61 is 1).</summary>
    public static int StepOf(int streak) => streak <= 0 ? 0 : streak % MaxStreak == 0 ? MaxStreak : streak % MaxStreak;

    /// <summary>The prize's words: its amount and resource in the player's language.</summary>
    public static string PrizeName(Grant grant) => MarketTexts.Amount(grant.GetEntityTemplateId() ?? "", grant.Quantity);

    // Each prize framed with its icon, the wins it takes above it and its amount under it; the one reached is
    // lit and named, else the next one to reach is named.
    private void ShowPrizes(StreakRewardsComponent table, int streak, float y)
    {
        WidgetArt.Ensure(gameObject.Host, WidgetArt.Icons);
        int step = StepOf(streak);
        var rows = table.StreakRewards.Where(r => r.StreakGrant != null).ToList();
        float span = rows.Count * PrizeWidth + (rows.Count - 1) * PrizePadding;
        var row = gameObject.AddChild("Prizes");
        row.Transform.LocalPosition = new Vector3(0, y, -1);
        for (int i = 0; i < rows.Count; i++)
        {
            var reward = rows[i];
            bool reached = (int)reward.StreakNumber == step;
            var slot = row.AddChild("Prize_" + reward.StreakNumber.ToString(CultureInfo.InvariantCulture));
            slot.Transform.LocalPosition = new Vector3(-span / 2 + PrizeWidth / 2 + i * (PrizeWidth + PrizePadding), 0, 0);
            UIFactory.Panel(slot, "Frame", PrizeWidth, PrizeWidth, Vector3.Zero, reached ? "frame_legendary" : "frame_common");
            string icon = reward.Icon is { } named && named.Split(':') is [_, var sprite] ? sprite : WidgetArt.ResourceIcon(reward.StreakGrant!.GetEntityTemplateId() ?? "");
            var picture = WidgetArt.Sprite(slot, "Icon", icon, new Vector3(0, 4, -1), 54, 54, WidgetArt.Icons);
            if (!reached && step > 0 && reward.StreakNumber < step) picture.LightGrayOut();
            var wins = UIFactory.Text(slot, "Wins", new Vector3(0, PrizeWidth / 2 + 14, -1), 18, bold: true);
            UIFactory.SetText(wins, ((int)reward.StreakNumber).ToString("N0", CultureInfo.CurrentCulture));
            var amount = UIFactory.Text(slot, "Amount", new Vector3(0, -PrizeWidth / 2 - 14, -1), 17);
            UIFactory.SetText(amount, ((int)reward.StreakGrant!.Quantity).ToString("N0", CultureInfo.CurrentCulture));
            Prizes.Add(slot);
            if (reached) ReachedPrize = slot;
        }
        PrizeText = UIFactory.Text(gameObject, "Prize", new Vector3(0, y - 82, -1), 22, "", 560, 32, 1, bold: true);
        var won = rows.FirstOrDefault(r => (int)r.StreakNumber == step);
        var next = rows.Where(r => r.StreakNumber > step).OrderBy(r => r.StreakNumber).FirstOrDefault() ?? rows.OrderBy(r => r.StreakNumber).First();
        if (won != null)
        {
            PrizeText.color = new Color(1f, 0.85f, 0.35f, 1f);
            UIFactory.SetText(PrizeText, QZ.LocWithParams(PRIZE, Hud.BattleTexts.SHEET, [new KeyValuePair<string, string?>("prize", PrizeName(won.StreakGrant!))]));
        }
        else
            UIFactory.SetText(PrizeText, QZ.LocWithParams(NEXT, Hud.BattleTexts.SHEET, [
                new KeyValuePair<string, string?>("wins", ((int)next.StreakNumber).ToString("N0", CultureInfo.CurrentCulture)),
                new KeyValuePair<string, string?>("prize", PrizeName(next.StreakGrant!))]));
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
