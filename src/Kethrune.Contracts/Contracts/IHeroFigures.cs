using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>
/// The heroes' animated figures for the screens of other features (a shop's hero on offer, an event's featured hero).
/// </summary>
public interface IHeroFigures
{
    /// <summary>
    /// Starts an idling figure of the hero template under <paramref name="parent"/>, fitted into the box and standing on
    /// its bottom edge; null when no figure can be made (no such hero, or a hero without a look), so the caller keeps
    /// its picture. The figure goes with its parent.
    /// </summary>
    IHeroFigure? Create(string heroTemplateId, GameObject parent, HeroFigureBox box);
}

/// <summary>
/// Where a figure stands: the middle of the box's bottom edge at <paramref name="Feet"/> in the parent's units, no wider
/// and no taller than the box; <paramref name="Direction"/> 1 faces right, -1 left.
/// </summary>
public sealed record HeroFigureBox(Vector3 Feet, float Width, float Height, int Direction = 1);

/// <summary>One figure on its way or standing.</summary>
public interface IHeroFigure
{
    /// <summary>The figure is measured, fitted and showing.</summary>
    bool IsShown { get; }
    /// <summary>The object the figure stands on (under the parent); gone with it.</summary>
    GameObject Holder { get; }
    /// <summary>Told once, when the figure shows; a figure whose rig never loads never tells.</summary>
    event Action? Shown;
}

/// <summary>No heroes' figures: every caller keeps its picture.</summary>
public sealed class NoHeroFigures : IHeroFigures
{
    public IHeroFigure? Create(string heroTemplateId, GameObject parent, HeroFigureBox box) => null;
}
