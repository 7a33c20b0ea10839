/*
 * Builds a short-lived notice under the commander's animation container and lets it remove itself.
 * Show creates the object, fills in its sign, amount and facing, then calls Render, which places
 * it, starts the rise and schedules beginAlphaFade. That last step fades the texts and destroys
 * the object, so a caller need not clean up.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>A short time notice ("+30s") rising over the commander's figure when a time bonus is picked up, then fading.</summary>
public sealed class CommanderStatusText : Behaviour
{
    public GameObject? icon;
    /// <summary>
    /// The first holds the sign for gains too: "+" for zero and above, "-" below.
    /// </summary>
    public GameTextMesh? minusHelvetica, Amount;
    public string Text = "";
    public int Direction;

    /// <summary>The sign and amount a change of so many seconds shows.</summary>
    public static (string Sign, string Amount) Parts(int value) =>
        (value < 0 ? "-" : "+", DungeonTexts.Get("statboost_time", ("0", Math.Abs(value).ToString(CultureInfo.InvariantCulture))));

    /// <summary>Where the notice starts over a figure facing that way.</summary>
    public static Vector3 StartAt(int direction) => new(direction * -10, 140, -5);

    /// <summary>
    /// Returns null, with nothing built, when there is no deck, commander or animation container.
    /// </summary>
    public static CommanderStatusText? Show(GameContext game, int value)
    {
        var container = game.Deck?.Commander?.GetComponent<AnimationComponent>()?.AnimationContainer;
        if (container == null) return null;
        var go = container.AddChild("CommanderStatusText");
        var t = go.AddComponent<CommanderStatusText>();
        t.Amount = UIFactory.Text(go, "Amount", new Vector3(14, 0, 0), 26, "", 120, 34, 1, bold: true);
        t.minusHelvetica = UIFactory.Text(go, "Sign", new Vector3(-40, 0, 0), 26, "", 30, 34, 1, bold: true);
        t.icon = DungeonHudArt.ResourceIcon(go, "Icon", "e_resource_time_second", new Vector3(-70, 0, 0), 30).gameObject;
        // Runs after the children are added, so that they take the container's layer too.
        go.SetLayerRecursively(container.Layer);
        var (sign, amount) = Parts(value);
        UIFactory.SetText(t.minusHelvetica, sign);
        t.Text = amount;
        // A container mirrored on X gives -1, so StartAt puts the notice at x = 10 instead of -10.
        t.Direction = (int)(container.Transform.LocalScale.X < 0 ? -1 : 1);
        t.Render();
        return t;
    }

    /// <summary>
    /// Reads Text and Direction, so both must be set first.
    /// </summary>
    public void Render()
    {
        UIFactory.SetText(Amount, Text);
        transform.LocalPosition = StartAt(Direction);
        Tween.MoveLocalTo(gameObject, transform.LocalPosition + new Vector3(0, 50, 0), 0.75f).SetEase(Ease.OutElastic);
        // The text fade starts at 0.5 s and lasts 0.5 s, ending at about 1 s together with the
        // icon's own fade.
        this.SetTimeout(0.5f, beginAlphaFade);
        if (icon?.GetComponent<Renderer2D>() is { } r) Tween.AlphaTo(r, 0, 1);
    }

    public void beginAlphaFade()
    {
        // The timer may fire after the notice is already destroyed.
        if (!IsAlive) return;
        Tween.Value(gameObject, 1, 0, 0.5f, a =>
        {
            foreach (var t in new[] { Amount, minusHelvetica }) if (t != null) { t.color = t.color.WithAlpha(a); t.Commit(); }
        }).OnComplete(() => { if (IsAlive) gameObject.Destroy(); });
    }
}
