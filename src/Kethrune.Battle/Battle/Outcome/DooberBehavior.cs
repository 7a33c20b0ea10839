using Kethrune.Shell;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A reward's icon popping out of a defeated foe: it makes two hops beside it, rests a moment, then flies to its
/// counter on the HUD (coins) or fades where it lies, and tells its caller when it is done.
/// </summary>
public sealed class DooberBehavior : Behaviour
{
    private readonly GameContext m_game;

    public DooberBehavior(GameContext game) => m_game = game;

    public const float BOUNCE_SECONDS = 0.7f;
    public const float endAnimationDelay = 0.3f, endAnimationDuration = 0.15f;
    public const string COIN = "e_resource_coin";
    public const string BOUNTY = "e_resource_bounty3", GUILD_BOUNTY = "e_resource_guild_bounty1";
    public const float ICON_SIZE = 56f;
    /// <summary>A card drop is the card itself: the preview widget at this scale (about 92 units across).</summary>
    public const float CARD_PREVIEW_SCALE = 1.1f;

    public readonly List<GameObject> doobers = new();
    public Grant grant = null!;
    public GameObject? startPoint, endPoint, callbackTarget;
    public string? callbackMessage;
    public float direction = 1, delay;
    public Vector2 scale;
    public bool Finished;
    /// <summary>The sprite the icon shows: what dropped (a card's portrait, an item's or a resource's icon).</summary>
    public string IconCollection = UIResources.Collection, IconName = "icon_gem";
    /// <summary>For a hero card: the card preview (portrait on its affinity plate inside its rarity rim) that pops out.</summary>
    public CardPreviewChiclet? Card;

    /// <param name="endPoint">The HUD counter the reward feeds (<see cref="EndPointFor"/>); without one it fades where it lands.</param>
    public static DooberBehavior Spawn(GameContext game, Grant grant, GameObject start, GameObject? callbackTarget, string? callbackMessage, float delay, float direction = 1,
        GameObject? endPoint = null)
    {
        var carrier = start.AddChild("Doober");
        var d = carrier.AddComponent(new DooberBehavior(game));
        d.grant = grant;
        d.startPoint = start;
        d.callbackTarget = callbackTarget;
        d.callbackMessage = callbackMessage;
        d.direction = direction;
        d.delay = delay;
        d.endPoint = endPoint;
        // The battle's own random numbers are never spent on looks.
        d.scale = new Vector2(Random.Shared.Next(200, 400) / 10f, Random.Shared.Next(1200, 1500) / 10f);
        d.AddIcon();
        return d;
    }

    /// <summary>One doober per start and grant, their delays a shuffled run of steps; only the first created calls back.</summary>
    public static List<DooberBehavior> MultiSpawn(GameContext game, IReadOnlyList<Grant> grants, IReadOnlyList<GameObject> starts, GameObject? callbackTarget,
        string? callbackMessage, float delayStep, Func<Grant, GameObject?>? endPoints = null)
    {
        // A reward without an icon of its own launches nothing.
        var kept = grants.Where(g => !string.IsNullOrEmpty(IconKeyOf(game, g.EntityTemplateId))).ToList();
        int n = starts.Count * kept.Count;
        var order = Enumerable.Range(0, n).Select(k => (k, r: Random.Shared.NextDouble())).OrderBy(p => p.r).Select(p => p.k).ToList();
        var made = new List<DooberBehavior>();
        int next = 0;
        foreach (var start in starts)
        {
            float dir = Random.Shared.NextDouble() > 0.5 ? 1 : -1;
            foreach (var g in kept)
            {
                bool first = made.Count == 0;
                made.Add(Spawn(game, g, start, first ? callbackTarget : null, first ? callbackMessage : null, order[next++] * delayStep, dir, endPoints?.Invoke(g)));
                dir = -dir;
            }
        }
        return made;
    }

    /// <summary>Which HUD counter a reward feeds: coins the main HUD's, the bounties the bounty HUD's; others none.</summary>
    public static string? CounterFor(string? templateId) => templateId switch
    {
        COIN => "Gold",
        BOUNTY or GUILD_BOUNTY => "EventCurrency",
        _ => null,
    };

    /// <summary>The icon reference of a template ("icons:coin", "heroes:e_..."); empty when it has none.</summary>
    public static string IconKeyOf(GameContext game, string? templateId)
    {
        if (string.IsNullOrEmpty(templateId)) return "";
        return game.EntityTemplates?.getEntityTemplateByName(templateId, true)?.GetComponent<IconComponent>()?.Default ?? "";
    }

    /// <summary>
    /// The sprite of a template's icon: the collection and name of its reference, the small ("_S") form when there is
    /// one; the placeholder gem when the icon cannot be found.
    /// </summary>
    public static (string Collection, string Name) IconSpriteOf(GameContext game, EngineHost host, string? templateId)
    {
        string key = IconKeyOf(game, templateId);
        int colon = key.IndexOf(':');
        if (colon > 0)
        {
            string collection = key[..colon], name = key[(colon + 1)..];
            if (WidgetArt.Ensure(host, collection))
            {
                if (host.Sprites.ContainsSprite(collection, name + "_S")) return (collection, name + "_S");
                if (host.Sprites.ContainsSprite(collection, name)) return (collection, name);
            }
        }
        if (!string.IsNullOrEmpty(key)) GameLog.warn("No doober icon '" + key + "' for " + templateId + "; the placeholder shows", "Battle");
        UIResources.EnsureCommonSprites(host);
        return (UIResources.Collection, "icon_gem");
    }

    private void AddIcon()
    {
        var icon = gameObject.AddChild("DooberIcon");
        (IconCollection, IconName) = IconSpriteOf(m_game, Host, grant.EntityTemplateId);
        if (IsCard(grant, IconCollection))
        {
            // A card is told by its whole face, not by a thumbnail: the same preview the reward screens show.
            Card = CardPreviewChiclet.Create(icon, Vector3.Zero);
            Card.ShowStats = false;
            Card.LoadChiclet(grant.EntityTemplateId!, () => SetAlpha(icon, m_alpha));
            icon.Transform.LocalScale = new Vector3(CARD_PREVIEW_SCALE, CARD_PREVIEW_SCALE, 1);
        }
        else
        {
            var sprite = icon.AddComponent<SpriteRenderer>();
            sprite.SetSprite(IconCollection, IconName);
            sprite.Size = new Vector2(ICON_SIZE, ICON_SIZE);
            icon.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        }
        SetAlpha(icon, 0);
        doobers.Add(icon);
        gameObject.Transform.LocalPosition = new Vector3(0, 60, -10);
        this.SetTimeout(delay, Bounce);
    }

    // A card of a template the content does not hold pops out as the placeholder, not as an empty card.
    private bool IsCard(Grant g, string collection) =>
        collection == WidgetArt.Heroes || g.GrantType == "CardGrant" && !string.IsNullOrEmpty(g.EntityTemplateId)
        && m_game.EntityTemplates?.getEntityTemplateByName(g.EntityTemplateId, true) != null;

    private float m_alpha;

    /// <summary>The icon's opacity, as last set (a card's every layer follows it).</summary>
    public float Alpha => m_alpha;

    private void SetAlpha(GameObject icon, float a)
    {
        m_alpha = a;
        if (!icon.IsAlive) return;
        foreach (var s in icon.GetComponentsInChildren<SpriteDrawable>(true))
            s.Color = s.Color with { A = a };
    }

    private void Bounce()
    {
        Tween.Value(gameObject, 0, direction, BOUNCE_SECONDS, onBounceUpdate).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (endPoint != null && endPoint.IsAlive) flyToHud();
            else fadeOutAlpha();
        });
    }

    /// <summary>Two hops sideways: the first about half the height scale, the second a third of that, then rest.</summary>
    public static Vector2 BouncePosition(float t, Vector2 scale)
    {
        float b = Math.Abs(t);
        float y = b < 2 * MathF.PI / 6.5f ? scale.Y * Math.Abs(MathF.Sin(6.5f * b)) / ((2 * b + 1) * (2 * b + 1)) : 0;
        return new Vector2(scale.X * t, y);
    }

    public void onBounceUpdate(float t)
    {
        float b = Math.Abs(t);
        var p = BouncePosition(t, scale);
        foreach (var icon in doobers)
        {
            icon.Transform.LocalPosition = new Vector3(p.X, p.Y, -10);
            SetAlpha(icon, Math.Min(12 * b, 1));
        }
    }

    public void flyToHud()
    {
        foreach (var icon in doobers)
            Tween.MoveTo(icon, endPoint!.Transform.Position, endAnimationDuration).SetDelay(endAnimationDelay).SetEase(Ease.Linear);
        fadeOutAlpha();
    }

    public void fadeOutAlpha()
    {
        Tween.Value(gameObject, 1, 0, endAnimationDuration, onFadeAlpha).SetDelay(endAnimationDelay).OnComplete(dooberOutroAnimFinished);
    }

    public void onFadeAlpha(float a)
    {
        foreach (var icon in doobers) SetAlpha(icon, a);
    }

    public void dooberOutroAnimFinished()
    {
        Finished = true;
        Card?.destroy();
        if (callbackTarget != null && callbackTarget.IsAlive && !string.IsNullOrEmpty(callbackMessage)) Messages.Send(callbackTarget, callbackMessage);
        gameObject.Destroy();
    }
}
