using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>
/// A picture that is drawn only once woken: the collection and picture it will show, and whether they are there to
/// be shown (<see cref="Valid"/>). Portraits wait like this in pools until a list row takes one.
/// </summary>
public sealed class LazySpriteBehavior : Behaviour
{
    public string? Collection;
    /// <summary>The picture a woken sprite shows first (a portrait package's "chic.png").</summary>
    public string? Image;
    public float Size = 128f;

    public bool Valid => Collection != null && Image != null && IsAlive && Host.Sprites.ContainsSprite(Collection, Image);

    /// <summary>The sprite, once woken.</summary>
    public SlicedSprite? Sprite => IsAlive ? gameObject.GetComponent<SlicedSprite>() : null;

    /// <summary>Adds the sprite showing <see cref="Image"/>; a woken sprite stays as it is.</summary>
    public void WakeUp()
    {
        if (!Valid || Sprite != null) return;
        var s = gameObject.AddComponent<SlicedSprite>();
        s.SetSprite(Collection, Image);
        s.Width = s.Height = Size;
    }

    /// <summary>Whether the sprite shows a picture other than <see cref="Image"/>.</summary>
    public bool ShowsOther => Sprite is { } s && s.SpriteName != Image;

    public void ShowImage() => Sprite?.SetSprite(Collection, Image);
}
