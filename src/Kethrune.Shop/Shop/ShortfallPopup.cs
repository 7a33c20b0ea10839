using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// What the out-of-resource and premium spend popups share: texts the opener may replace (empty restores the
/// default), a layout done once on the first frame or the first press, and the dialog counts with the resource.
/// </summary>
public abstract class ShortfallPopup : PopupBehavior
{
    public string BodyText = "";
    public string TitleText = "";
    private bool m_started;
    private readonly Kethrune.Shell.GameContext m_counts;

    protected ShortfallPopup(Kethrune.Shell.GameContext game) => m_counts = game;

    /// <summary>The resource the dialog counts name with the popup.</summary>
    protected abstract string StatsResource { get; }

    public void SetTitleText(string text) => TitleText = text ?? "";

    public void SetBodyText(string text) => BodyText = text ?? "";

    protected override void Start() => EnsureLaidOut();

    protected void EnsureLaidOut()
    {
        if (m_started) return;
        m_started = true;
        LayOut();
    }

    /// <summary>Prices the purchase and fills the labels; the price stays as it is until the popup closes.</summary>
    protected abstract void LayOut();

    public override void StatsLogShow() => m_counts.Get<IAnalytics>().CountSample("Dialogs.Show", PopupName, StatsResource);
    public override void StatsLogClose() => m_counts.Get<IAnalytics>().CountSample("Dialogs.Close", PopupName, StatsResource);
    public override void StatsLogCancel() => m_counts.Get<IAnalytics>().CountSample("Dialogs.Cancel", PopupName, StatsResource);
    public override void StatsLogOk() => m_counts.Get<IAnalytics>().CountSample("Dialogs.Ok", PopupName, StatsResource);
}
