using System.Numerics;
using Kethrune.Rules;
using Kethrune.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>The stack of ability banners: the newest at the manager's height, each older one 50 units higher per newer one.</summary>
public sealed class ShoutTextManager : Behaviour
{
    public const float STACK_STEP = 50f, SCROLL_SECONDS = 0.5f;
    public readonly List<ShoutTextAnimationBehavior?> shouts = new();

    public static ShoutTextManager Create(GameObject parent, Vector3 at)
    {
        var go = parent.AddChild("AbilityShoutManager");
        go.Transform.LocalPosition = at;
        return go.AddComponent<ShoutTextManager>();
    }

    public ShoutTextAnimationBehavior? addShout(BattleShout shout) =>
        addShout(shout.Text, shout.AutoFade, shout.DelayBeforeAnimating, shout.DelayTextAppear, shout.BgScaleInTime, shout.StayOnScreen, shout.FadeOutTime);

    public ShoutTextAnimationBehavior? addShout(string? text, bool autoFade, float delayBeforeAnimating, float delayTextAppear, float bgScaleInTime,
        float stayOnScreen, float fadeOutTime)
    {
        if (text == null) return null;
        var banner = ShoutTextAnimationBehavior.Create(gameObject, text);
        shouts.Add(banner);
        Scroll();
        banner.autoFade = autoFade;
        banner.delayBeforeAnimating = delayBeforeAnimating;
        banner.delayTextAppear = delayTextAppear;
        banner.bgScaleInTime = bgScaleInTime;
        banner.stayOnScreen = stayOnScreen;
        banner.fadeOutTime = fadeOutTime;
        banner.startAnimating();
        return banner;
    }

    // Gone banners keep their place in this pass and are dropped from the front afterwards: the stack removes only
    // as many entries as it found gone, and only from the oldest end, so a live banner is never dropped.
    private void Scroll()
    {
        int n = shouts.Count, gone = 0;
        for (int i = 0; i < n; i++)
        {
            var s = shouts[i];
            if (s == null || !s.IsAlive)
            {
                gone++;
                continue;
            }
            Tween.MoveLocalTo(s.gameObject, new Vector3(0, (n - 1 - i) * STACK_STEP, 0), SCROLL_SECONDS).SetEase(Ease.OutExpo);
        }
        while (gone > 0 && shouts.Count > 0 && (shouts[0] == null || !shouts[0]!.IsAlive))
        {
            shouts.RemoveAt(0);
            gone--;
        }
    }

    /// <summary>Every banner still up sends its info button's tap to <paramref name="target"/> as <paramref name="method"/>.</summary>
    public void updateShoutsWithCallback(GameObject? target, string? method)
    {
        foreach (var s in shouts)
            if (s != null && s.IsAlive)
            {
                s.CallbackTarget = target;
                s.CallbackString = method;
            }
    }

    public void finishShouts()
    {
        foreach (var s in shouts)
            if (s != null && s.IsAlive) s.startFadeOut();
    }
}
