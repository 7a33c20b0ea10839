/*
 * Shows what a harvester holds, its rate, its capacity and the time until it is full, and lets the
 * player collect it. Open builds the layout and hands it to the popup manager; the caller then
 * binds a harvester with InitWithHarvester, and until that happens a redraw changes nothing.
 * Update redraws through SetupView about once a second. Collecting closes the popup, unless the
 * wallet is full, when it stays and a notice opens. CleanUp messages the receiver before the
 * object is destroyed.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>The store of a harvester: what it holds, how fast it fills, when it is full; the collect button takes it.</summary>
public sealed class HarvestPopup : PopupBehavior
{
    public const string TEMPLATE_NAME = "HarvestPopup";
    public const float Width = 760, Height = 480, BarWidth = 560;

    public GameTextMesh? TitleText, TotalHarvestableText, HarvestRateText, HarvestMaxText, HarvestFullInText, FillPercent, CollectText;
    public SlicedSprite? FillBar;
    public HarvestComponent? Harvester;
    public GameObject? Receiver;
    public string Message = "";
    /// <summary>
    /// Game time before which Update skips the redraw; it starts at 0, so the first Update draws.
    /// </summary>
    private float m_nextRedraw;

    public override string PopupName => TEMPLATE_NAME;

    public static HarvestPopup? Open(GameObject? parent)
    {
        var popup = Build(parent).GetComponent<HarvestPopup>();
        if (popup != null) PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>
    /// Call this once after Open. The wallet production is refreshed before SetupView, so the first
    /// draw reads the harvester after that refresh.
    /// </summary>
    public void InitWithHarvester(HarvestComponent harvester, GameObject? receiver, string message)
    {
        Harvester = harvester;
        Receiver = receiver;
        Message = message;
        harvester.RefreshWalletProduction();
        SetupView();
    }

    protected override void Update()
    {
        if (Host.Time.Time < m_nextRedraw) return;
        SetupView();
    }

    public void SetupView()
    {
        // Set before the null check, so a popup without a harvester also waits a second between
        // attempts.
        m_nextRedraw = Host.Time.Time + 1;
        if (Harvester == null) return;
        var h = Harvester;
        double held = h.numberOfHarvestableResources();
        // A capacity of 0 gives an empty bar instead of a division by zero, and the clamp holds an
        // overfull store at 1: 150 held of 100 still draws exactly one full bar.
        double fraction = h.ProductionCapacity > 0 ? Math.Clamp(held / h.ProductionCapacity, 0, 1) : 0;
        // The label is red during the first minute after a harvest; only the colour changes, a
        // click is still handled.
        if (CollectText != null) CollectText.color = h.minutesSinceLastHarvest() < 1 ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        UIFactory.SetText(TotalHarvestableText, held.ToString("N0", CultureInfo.CurrentCulture));
        UIFactory.SetText(HarvestRateText, QZ.Loc("harvest_per_min").Replace("{0}", h.GetProductionRate().ToString(CultureInfo.CurrentCulture)));
        UIFactory.SetText(HarvestMaxText, QZ.Loc("harvest_max").Replace("{0}", h.ProductionCapacity.ToString("N0", CultureInfo.CurrentCulture)));
        int seconds = h.secondsUntilFull();
        // Hours appear only from 3600 seconds on: 125 gives 2:05 and 3725 gives 1:02:05, while 0
        // shows the ready text instead of a time.
        UIFactory.SetText(HarvestFullInText, seconds == 0 ? QZ.Loc("harvest_now") : QZ.Loc("harvest_full_in").Replace("{0}", TimeSpan.FromSeconds(seconds).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture)));
        // Rounding the fraction to three places leaves one decimal in the percentage: 0.4567
        // becomes 0.457 and shows as 45.7.
        UIFactory.SetText(FillPercent, QZ.Loc("harvest_percent_full").Replace("{0}", (Math.Round(fraction, 3, MidpointRounding.ToEven) * 100).ToString("0.#", CultureInfo.CurrentCulture)));
        if (FillBar != null)
        {
            // The width never drops below 1; a half-full store gives 280 of the 560 units.
            FillBar.Width = Math.Max(1, (float)(BarWidth * fraction));
        }
    }

    public void OnCollectClicked()
    {
        GameLog.info("----------- BEGINNING HARVEST -------------", HarvestComponent.Section);
        // Without a harvester the result is null, which is not WALLET_FULL, so the popup simply
        // closes.
        if (Harvester?.HarvestResource() == HarvestComponent.WALLET_FULL)
        {
            OKPopupBehavior.Open(QZ.Loc("e_upgrade_ember_capacity_full_prompt_title"), QZ.Loc("e_upgrade_ember_capacity_full_prompt_body"));
            return;
        }
        Close();
    }

    public void OnExitClicked() => Close();

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        // A receiver destroyed while the popup was open is skipped; the caller's own message goes
        // out second, and only if one was given.
        if (Receiver is { IsAlive: true } receiver)
        {
            Messages.Send(receiver, "checkForAnimatedHarvestButton");
            if (!string.IsNullOrEmpty(Message)) Messages.Send(receiver, Message);
        }
        gameObject.Destroy();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build<HarvestPopup>(TEMPLATE_NAME, parent, Width, Height, "harvest_title");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        TownArt.Sprite(root, "HarvestNPC", "town_statue", new Vector3(-270, 70, -2), 100, 136);
        popup.TotalHarvestableText = UIFactory.Text(root, "TotalHarvestableText", new Vector3(40, 110, -2), 44, "", 400, 56, 1, bold: true);
        popup.HarvestRateText = UIFactory.Text(root, "HarvestRateText", new Vector3(40, 60, -2), 22, "", 420, 30, 1);
        popup.HarvestMaxText = UIFactory.Text(root, "HarvestMaxText", new Vector3(40, 28, -2), 22, "", 420, 30, 1);
        // The bar sprites hang from their left end.
        UIFactory.Panel(root, "FillBarBack", BarWidth + 12, 34, new Vector3(-BarWidth / 2 - 6, -20, -2), "bar_bg");
        // The bar starts at x -280 and can reach 280; the backing starts 6 units further left and
        // is 12 wider, which leaves an even margin at both ends.
        popup.FillBar = UIFactory.Panel(root, "FillBar", 1, 24, new Vector3(-BarWidth / 2, -20, -3), "bar_fill_gold");
        popup.FillPercent = UIFactory.Text(root, "FillPercent", new Vector3(0, -20, -4), 18, "", 300, 26, 1, bold: true);
        popup.HarvestFullInText = UIFactory.Text(root, "HarvestFullInText", new Vector3(0, -70, -2), 22, "", 600, 30, 1);
        // The button finds its handler by name on the root object, and nameof keeps that name
        // right if the method is renamed.
        var collect = UIFactory.Button(root, "ActionButton", new Vector3(0, -Height / 2 + 60, -3), 260, 64, "button_green", root, nameof(OnCollectClicked), "harvest_collect", 26);
        popup.CollectText = UIFactory.LabelOf(collect.gameObject);
        return root;
    }
}
