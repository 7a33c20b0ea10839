using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;

namespace Kethrune.Heroes.Reveal;

/// <summary>
/// A pack's opening effect: a white bloom with a layer more for each rarity above common (uncommon sparks, rare
/// rays, epic embers, a legendary flare). <see cref="Setup"/> hides the layers above the pack's rarity.
/// </summary>
public sealed class RevealAnimationComponent : Behaviour
{
    public GameObject? UncommonFx, RareFx, EpicFx, LegendaryFx;
    public const float Seconds = 2.2f;

    /// <summary>How many of the top layers (legendary, epic, rare, uncommon) a rarity hides; null for a rarity not known.</summary>
    public static int? LayersHidden(string? rarity) => Capitalised(rarity) switch
    {
        "Common" => 4,
        "Uncommon" => 3,
        "Rare" => 2,
        "Epic" or "BountyStandard" => 1,
        "Legendary" or "BountyPremium" => 0,
        _ => null,
    };

    // The packs' frames name their rarity in lower case ("epic").
    private static string? Capitalised(string? word) =>
        string.IsNullOrEmpty(word) || char.IsUpper(word[0]) ? word : char.ToUpperInvariant(word[0]) + word[1..];

    public void Setup(string? rarity)
    {
        int? hidden = LayersHidden(rarity);
        if (hidden == null) GameLog.error("Unknown rarity: " + rarity, "HeroReveal");
        var layers = new[] { LegendaryFx, EpicFx, RareFx, UncommonFx };
        for (int i = 0; i < layers.Length; i++) layers[i]?.SetActive(i >= (hidden ?? 0));
    }

    /// <summary>Shows the effect from its start; it hides itself when it has played.</summary>
    public void Play()
    {
        gameObject.SetActive(true);
        Tween.StopAll(gameObject);
        foreach (var child in gameObject.GetComponentsInChildren<ParticleEmitter>())
        {
            child.Clear();
            child.Play();
        }
        foreach (var sprite in gameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            var full = sprite.Color.WithAlpha(1);
            var go = sprite.gameObject;
            sprite.Color = full.WithAlpha(0);
            go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
            Tween.AlphaTo(sprite, 0.9f, 0.3f);
            Tween.ScaleTo(go, 1.3f, Seconds).SetEase(Ease.OutQuad);
            Tween.AlphaTo(sprite, 0, 0.8f).SetDelay(Seconds - 0.8f);
            if (go.Name == "Rays") Tween.RotateTo(go, go.Transform.LocalRotation + 45, Seconds);
        }
        Tween.Value(gameObject, 0, 1, Seconds, _ => { }).OnComplete(() => gameObject.SetActive(false));
    }

    /// <summary>The effect, hidden, with all its layers; the pack's rarity trims it before it plays.</summary>
    public static RevealAnimationComponent Create(GameObject parent, string name, Color bloom)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(0, 140, -150);
        var fx = go.AddComponent<RevealAnimationComponent>();
        HeroCardArt.Sprite(go, "Bloom", "reveal_glow", Vector3.Zero, 420, 420).Color = bloom;
        fx.UncommonFx = Layer(go, "UncommonFx", Rgb(120, 230, 110), rays: false, sparks: 30);
        fx.RareFx = Layer(go, "RareFx", Rgb(90, 170, 255), rays: true, sparks: 0);
        fx.EpicFx = Layer(go, "EpicFx", RevealEffects.EpicColor, rays: false, sparks: 50);
        fx.LegendaryFx = Layer(go, "LegendaryFx", RevealEffects.LegendaryColor, rays: true, sparks: 60);
        go.SetLayerRecursively(parent.Layer);
        go.SetActive(false);
        return fx;
    }

    private static GameObject Layer(GameObject parent, string name, Color colour, bool rays, int sparks)
    {
        var layer = parent.AddChild(name);
        layer.Transform.LocalPosition = new Vector3(0, 0, -1);
        if (rays) HeroCardArt.Sprite(layer, "Rays", "reveal_rays", Vector3.Zero, 560, 560).Color = colour;
        else HeroCardArt.Sprite(layer, "Halo", "reveal_glow", Vector3.Zero, 300, 300).Color = colour;
        if (sparks > 0)
        {
            var e = RevealEffects.Sparks(layer, new Vector3(0, 0, -1), colour, sparks, 300, 24, 1.4f, rate: sparks / 2f, duration: 1.2f);
            e.Stop();
        }
        return layer;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
