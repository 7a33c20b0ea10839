using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The preview of a hero the player may receive, made from a template id: the portrait on its affinity plate with
/// either a rarity rim or a stats strip (level badge, class icon, evolution stars); optionally a silhouette until
/// <see cref="AnimateIn"/> reveals it. The entity made for it is no card of the roster.
/// </summary>
public sealed class CardPreviewChiclet : Behaviour
{
    private readonly GameContext m_game;

    public CardPreviewChiclet(GameContext game) => m_game = game;

    private const string Section = "CardPreviewChiclet";
    public const string ResourceName = "CardPreviewChiclet";
    public const float Size = 84f, PortraitScale = 0.68f;
    public const int StarPlaces = 4;

    public SpriteRenderer? PortraitBackground;
    public SlicedSprite? RarityRim;
    public GameObject? StatsContainer;
    public SpriteRenderer? ClassIcon;
    public List<SpriteRenderer> ActiveStars = new(), BackgroundStars = new();
    public SpriteRenderer? AcquireAnimation;
    public bool ShowStats = true;
    public bool Silhouette;
    public bool HasOwnedBefore;
    public GameObject? Chiclet;
    public LevelIndicatorBehavior? LevelIndicator;
    public AnimationComponent? anim;
    public StatisticsComponent? Stats;
    public GameObject? PreviewEntity;
    private Callback? callback;
    private bool m_released;

    public static CardPreviewChiclet Create(GameObject parent, Vector3 at)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild(ResourceName);
        go.Transform.LocalPosition = at;
        var c = go.AddComponent(new CardPreviewChiclet(GameContext.Of(go.Host)));
        c.PortraitBackground = HeroCardArt.Sprite(go, "PortraitBackground", "chiclet_empty", Vector3.Zero, Size - 6, Size - 6);
        c.RarityRim = HeroCardArt.Sliced(go, "RarityRim", "ChickletRim_Common", new Vector3(0, 0, -2), Size, Size);
        c.StatsContainer = go.AddChild("StatsContainer");
        c.StatsContainer.Transform.LocalPosition = new Vector3(0, -Size / 2 + 4, -2);
        c.ClassIcon = HeroCardArt.Sprite(c.StatsContainer, "ClassIcon", "IconWarrior", new Vector3(29, 0, -1), 26, 26);
        for (int i = 0; i < StarPlaces; i++)
        {
            var at2 = new Vector3(-8 + i * 12, -14, 0);
            c.BackgroundStars.Add(HeroCardArt.Sprite(c.StatsContainer, "StarOff" + i, "star_unlit", at2, 12, 12));
            c.ActiveStars.Add(HeroCardArt.Sprite(c.StatsContainer, "StarOn" + i, "star_lit", at2, 12, 12));
        }
        c.AcquireAnimation = WidgetArt.Sprite(go, "AcquireAnimation", "sparkle", new Vector3(0, 0, -4), Size * 1.3f, Size * 1.3f);
        c.AcquireAnimation.Visible = false;
        go.SetLayerRecursively(parent.Layer);
        return c;
    }

    /// <summary>The preview as an object template under <paramref name="parent"/>: with its rarity rim, no statistics.</summary>
    public static GameObject BuildTemplate(GameObject? parent)
    {
        var holder = parent ?? new GameObject(EngineHost.Current, ResourceName + "Root");
        var c = Create(holder, Vector3.Zero);
        c.ShowStats = false;
        return c.gameObject;
    }

    /// <summary>Marks a preview of a hero the player has had before (its silhouette shows grey, not black).</summary>
    public void MarkOwnedBefore() => HasOwnedBefore = true;

    /// <summary>Builds the preview of a hero template, without a callback: for a sender that knows only its name.</summary>
    public void LoadPreview(string cardName) => LoadChiclet(cardName, null);

    /// <summary>Builds the preview of a hero template; <paramref name="onLoaded"/> is called once the portrait is in place.</summary>
    public void LoadChiclet(string cardName, Callback? onLoaded)
    {
        callback = onLoaded;
        PreviewEntity = m_game.EntityTemplates?.createEntityByName(cardName);
        if (PreviewEntity == null)
        {
            GameLog.error("No hero template " + cardName + " to preview", Section);
            return;
        }
        PreviewEntity.SetParent(gameObject);
        PreviewEntity.SetActive(false);
        anim = PreviewEntity.GetComponent<AnimationComponent>();
        Stats = PreviewEntity.GetStats();
        HeroPortrait.Request(PreviewEntity, OnChicletReady);
        StatsContainer?.SetActive(ShowStats);
        if (RarityRim != null) RarityRim.gameObject.SetActive(!ShowStats);
        if (ShowStats && StatsContainer != null)
        {
            LevelIndicator = LevelIndicatorBehavior.Create(StatsContainer, new Vector3(-29, 0, -2));
            LevelIndicator.SetFrameRarity(Stats?.RarityAbbrev);
            LevelIndicator.level = 1;
            LevelIndicator.update();
            // The icon goes by the class code, never by its name in the player's language.
            string icon = Stats?.ClassIcon ?? StatisticsComponent.DefaultClassIcon;
            ClassIcon?.SetSprite(HeroCardArt.Collection, HeroCardArt.Has(Host, icon) ? icon : StatisticsComponent.DefaultClassIcon);
            LayoutStars(Stats?.CurEvolve ?? 0, Stats?.MaxEvolve ?? 0);
        }
        else RarityRim?.SetSprite(HeroCardArt.Collection, RimOf(Stats?.RarityNameInternal));
        PortraitBackground?.SetSprite(HeroCardArt.Collection, SquadDragElement.AffinityPlate(Stats?.Affinity));
    }

    /// <summary>The preview's rim of a tier word; an unknown tier takes the common rim.</summary>
    public static string RimOf(string? tierWord) =>
        tierWord is "Common" or "Uncommon" or "Rare" or "Epic" or "Legendary" or "Mythic" ? "ChickletRim_" + tierWord : "ChickletRim_Common";

    /// <summary>Active stars below both the current and the maximum evolution, background stars up to the maximum.</summary>
    public void LayoutStars(int cur, int max)
    {
        float x = max < 2 ? 8 : 0, y = max < 3 ? -7 : 0;
        for (int i = 0; i < ActiveStars.Count && i < BackgroundStars.Count; i++)
        {
            ActiveStars[i].Visible = i < cur && i < max;
            BackgroundStars[i].Visible = i < max && i >= cur;
            var home = new Vector3(-8 + i * 12, -14, 0);
            ActiveStars[i].gameObject.Transform.LocalPosition = home + new Vector3(x, y, -1);
            BackgroundStars[i].gameObject.Transform.LocalPosition = home + new Vector3(x, y, 0);
        }
    }

    /// <summary>The portrait: kept, scaled and (for a silhouette) darkened; a late one after release goes back.</summary>
    public void OnChicletReady(GameObject? chiclet, AnimationComponent? owner)
    {
        if (m_released || !IsAlive || gameObject.IsDestroyed)
        {
            HeroPortrait.Return(chiclet);
            owner?.UnloadAssets();
            return;
        }
        Chiclet = chiclet;
        if (chiclet != null)
        {
            chiclet.SetParent(gameObject);
            chiclet.Transform.LocalPosition = new Vector3(0, 0, -1);
            SquadDragElement.FitPortrait(chiclet, HeroPortrait.Size * PortraitScale);
            chiclet.SetActive(true);
            chiclet.SetLayerRecursively(gameObject.Layer);
            if (Silhouette && PortraitSprite is { } s)
            {
                if (HasOwnedBefore) s.Shader = ShaderMode.Greyscale;
                else s.Color = Color.Black;
            }
        }
        callback?.Invoke();
    }

    private SpriteDrawable? PortraitSprite => Chiclet?.GetComponentInChildren<SpriteDrawable>(true);

    /// <summary>Reveals a silhouette: the acquire flash and the portrait from black to full colour in 0.25 s.</summary>
    public void AnimateIn()
    {
        var s = PortraitSprite;
        if (s != null && HasOwnedBefore) s.Shader = ShaderMode.Normal;
        if (AcquireAnimation != null)
        {
            AcquireAnimation.Visible = true;
            AcquireAnimation.Color = Color.White;
            Tween.AlphaTo(AcquireAnimation, 0, 0.6f);
        }
        if (s == null) return;
        s.Color = Color.Black;
        Tween.Value(gameObject, 0, 1, 0.25f, v => s.Color = new Color(v, v, v, 1));
    }

    /// <summary>Releases the preview: its look's assets and its entity; a late portrait goes back to its pool.</summary>
    public void destroy()
    {
        m_released = true;
        anim?.UnloadAssets();
        HeroPortrait.Return(Chiclet);
        Chiclet = null;
        gameObject.Destroy();
    }
}
