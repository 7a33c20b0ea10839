namespace Kethrune.Content;

/// <summary>The level a hero's statistics grow with, read from its levelling component.</summary>
public interface IHeroLevel
{
    /// <summary>The stored level plus any temporary bonus.</summary>
    int CurrentLevel { get; }
    /// <summary>The highest level the hero can ever reach.</summary>
    int MaxLevel { get; }
}
