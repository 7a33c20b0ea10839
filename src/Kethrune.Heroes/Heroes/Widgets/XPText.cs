using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The floating "+N XP" label over a hero: it fades in while it rises 35 units, holds half a second and fades out,
/// sending <see cref="onCompleteCallback"/> with itself to <see cref="callbackTarget"/> as the fade starts. VIP
/// players see the VIP styled text. With kill wisps it starts 25 units lower and bursts the wisps as it rises.
/// </summary>
public sealed class XPText : Behaviour
{
    public const float Rise = 35f, WispDrop = 25f;

    public TextMesh? XPRewardTextMesh, VipXpTextMesh;
    public float delayWait;
    public GameObject? callbackTarget;
    public string? onCompleteCallback;
    public int xpToGrant;
    public List<GameObject> KillWisps = new(), KillWispExplosions = new();

    private readonly GameContext m_game;

    public XPText(GameContext game) => m_game = game;

    public static XPText Create(GameObject parent, Vector3 at)
    {
        var go = parent.AddChild("XPText");
        go.Transform.LocalPosition = at;
        var x = go.AddComponent(new XPText(GameContext.ForLayout(parent)));
        x.XPRewardTextMesh = WidgetArt.Label(go, "XP", Vector3.Zero, 22, bold: true);
        x.XPRewardTextMesh.Color = new Color(0.55f, 0.85f, 1f);
        x.XPRewardTextMesh.OutlineWidth = 2;
        x.XPRewardTextMesh.OutlineColor = new Color(0.05f, 0.1f, 0.25f);
        x.VipXpTextMesh = WidgetArt.Label(go, "VipXP", Vector3.Zero, 24, bold: true);
        x.VipXpTextMesh.Color = new Color(1f, 0.85f, 0.35f);
        x.VipXpTextMesh.GradientBottom = new Color(1f, 0.55f, 0.1f);
        x.VipXpTextMesh.OutlineWidth = 2;
        x.VipXpTextMesh.OutlineColor = new Color(0.3f, 0.12f, 0);
        go.SetLayerRecursively(parent.Layer);
        x.makeInvisible();
        go.SetActive(false);
        return x;
    }

    private bool Vip => m_game.Get<Kethrune.Contracts.IVipManager>().IsVipActive;

    private TextMesh? InUse => Vip ? VipXpTextMesh : XPRewardTextMesh;

    private bool HasWisps => KillWisps.Count > 0;

    /// <summary>Shows "+xp XP" (or the kill XP wording with wisps) and plays the rise and fade.</summary>
    public void renderXP(int xp)
    {
        bool vip = Vip;
        var shown = vip ? VipXpTextMesh : XPRewardTextMesh;
        var other = vip ? XPRewardTextMesh : VipXpTextMesh;
        if (other != null) other.gameObject.SetActive(false);
        if (shown == null) return;
        shown.gameObject.SetActive(true);
        string key = HasWisps ? "battletext_killxp" : "battletext_xp";
        shown.Text = "+" + xp.ToString(CultureInfo.InvariantCulture) + " " + HeroTexts.Loc(key);
        enable();
        UpdateAlpha(0);
        Tween.Value(gameObject, 0, 1, 0.4f, UpdateAlpha).SetDelay(delayWait);
        var start = transform.Position;
        if (HasWisps) transform.Position = start - new Vector3(0, WispDrop, 0);
        var move = Tween.MoveTo(gameObject, start + new Vector3(0, Rise, 0), 0.4f).SetDelay(delayWait).SetEase(Ease.Linear);
        bool burst = false;
        move.OnUpdate(_ =>
        {
            if (burst) return;
            burst = true;
            for (int i = 0; i < KillWisps.Count; i++)
            {
                var wisp = KillWisps[i];
                wisp.SetActive(false);
                if (i < KillWispExplosions.Count)
                {
                    KillWispExplosions[i].transform.Position = wisp.transform.Position;
                    KillWispExplosions[i].SetActive(true);
                }
            }
        });
        move.OnComplete(() =>
        {
            var fade = Tween.Value(gameObject, 1, 0, 0.2f, UpdateAlpha).SetDelay(0.5f);
            bool told = false;
            fade.OnUpdate(_ =>
            {
                if (told) return;
                told = true;
                if (callbackTarget != null && !string.IsNullOrEmpty(onCompleteCallback)) callbackTarget.SendMessage(onCompleteCallback, this);
            });
            fade.OnComplete(disable);
        });
    }

    public void makeVisible() => UpdateAlpha(1);
    public void makeInvisible() => UpdateAlpha(0);

    /// <summary>The alpha of the text the VIP state picks now.</summary>
    public void UpdateAlpha(float alpha)
    {
        var t = InUse;
        if (t != null) t.Color = t.Color.WithAlpha(alpha);
    }

    public void enable() => gameObject.SetActive(true);

    /// <summary>Hides the label, unless it carries wisps (their bursts go on after it fades).</summary>
    public void disable()
    {
        if (!HasWisps) gameObject.SetActive(false);
    }
}
