/*
 * Asks a yes/no question in which yes is locked for a set time. Open fills the texts, the time and
 * the callbacks before it hands the popup to the manager, because Start reads them. Start then
 * runs two timers side by side: Countdown rewrites the label each second, and Activate ends the
 * wait by setting IsActive, which both stops the countdown and lets OnYesClicked through.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A yes/no question whose yes button unlocks only after a countdown shown on it; Escape answers no at any time.</summary>
public sealed class DelayedConfirmPopup : PopupBehavior
{
    public float TimeOut = 5f;
    public float TimeLeft = 5f;
    public string TitleText = "";
    public string BodyText = "";
    public string OKText = "";
    public string NoText = "";
    public string OkBaseText = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;
    public GameTextMesh? YesButtonTextGo;
    public GameTextMesh? NoButtonTextGo;
    public GameObject? YesButtonGO;
    public Callback? YesClicked;
    public Callback? NoClicked;
    public bool IsActive;

    public override string PopupName => "DelayedConfirmPopup";

    public static DelayedConfirmPopup? Open(string title, string body, Callback? yesCallback) => Open(title, body, 5f, yesCallback, null);

    public static DelayedConfirmPopup? Open(string title, string body, float timeOut, Callback? yesCallback) =>
        Open(title, body, timeOut, yesCallback, null);

    public static DelayedConfirmPopup? Open(string title, string body, float timeOut, Callback? yesCallback, Callback? noCallback) =>
        Open(title, body, timeOut, yesCallback, noCallback, QZ.Loc("generic_yes_no_yes_option"), QZ.Loc("generic_yes_no_no_option"));

    public static DelayedConfirmPopup? Open(string title, string body, float timeOut, Callback? yesCallback, Callback? noCallback,
        string yesButtonText, string noButtonText)
    {
        var popup = CreateLayout<DelayedConfirmPopup>("DelayedConfirmPopup");
        // Without a layout nothing is opened and neither callback is called.
        if (popup == null) return null;
        popup.TitleText = title ?? "";
        popup.BodyText = body ?? "";
        popup.TimeOut = timeOut;
        popup.OKText = yesButtonText ?? "";
        popup.NoText = noButtonText ?? "";
        popup.YesClicked = yesCallback;
        popup.NoClicked = noCallback;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        UIFactory.SetText(TitleTextGO, TitleText);
        UIFactory.SetText(BodyTextGO, BodyText);
        UIFactory.SetText(YesButtonTextGo, OKText);
        UIFactory.SetText(NoButtonTextGo, NoText);
        // The label without its suffix: each tick builds on this, so "Yes(5)" becomes "Yes(4)" and
        // not "Yes(5)(4)".
        OkBaseText = OKText;
        TimeLeft = TimeOut;
        SetYesAlpha(0.5f);
        this.SetTimeout(TimeOut, Activate);
        Countdown();
    }

    private void Countdown()
    {
        // Returning here sets no new timer, which ends the chain. With a TimeOut of 2.5 the label
        // shows 2.5, 1.5 and 0.5 before Activate restores the plain text.
        if (!IsAlive || IsActive) return;
        UIFactory.SetText(YesButtonTextGo, OkBaseText + "(" + TimeLeft.ToString(CultureInfo.InvariantCulture) + ")");
        TimeLeft -= 1f;
        this.SetTimeout(1f, Countdown);
    }

    private void Activate()
    {
        if (!IsAlive) return;
        UIFactory.SetText(YesButtonTextGo, OkBaseText);
        SetYesAlpha(1f);
        IsActive = true;
    }

    /// <summary>
    /// Changes only the look, on whichever of sprite and label exist; the lock itself is the
    /// IsActive test in OnYesClicked.
    /// </summary>
    private void SetYesAlpha(float alpha)
    {
        if (YesButtonGO?.GetComponent<SpriteDrawable>() is { } s) s.Color = s.Color.WithAlpha(alpha);
        if (YesButtonTextGo != null)
        {
            YesButtonTextGo.color = YesButtonTextGo.color.WithAlpha(alpha);
            YesButtonTextGo.Commit();
        }
    }

    public void OnYesClicked()
    {
        if (!IsActive) return;
        StatsLogOk();
        // Close comes before the callback, so an exception thrown by the callback cannot keep
        // Close from being called.
        Close();
        YesClicked?.Invoke();
    }

    /// <summary>
    /// Has no IsActive test, so no works during the countdown too; a null callback just closes the
    /// popup.
    /// </summary>
    public void OnNoClicked()
    {
        StatsLogCancel();
        Close();
        NoClicked?.Invoke();
    }

    public override void HandleEscapeIntent() => OnNoClicked();
}
