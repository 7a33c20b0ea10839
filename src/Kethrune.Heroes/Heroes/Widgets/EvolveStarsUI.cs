using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Heroes.Widgets;

/// <summary>A hero's evolution stars in a row: filled for the stages reached, empty up to its maximum.</summary>
public sealed class EvolveStarsUI : Behaviour
{
    public GameObject? EntityInstance;
    public int Spacing = 30;
    public int StartX = -181;
    public int StartY = 302;
    public float StarSize = 28f;

    public static EvolveStarsUI Create(GameObject parent, Vector3 at, int startX = 0, int startY = 0)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("EvolveStarsUI");
        go.Transform.LocalPosition = at;
        var ui = go.AddComponent<EvolveStarsUI>();
        ui.StartX = startX;
        ui.StartY = startY;
        go.Layer = parent.Layer;
        return ui;
    }

    /// <summary>The stars a hero shows: filled and in all; a hero without evolution figures shows one of two.</summary>
    public static (int Filled, int Total) Figures(Kethrune.Content.StatisticsComponent? s)
    {
        int filled = s?.CurEvolve ?? 0, total = s?.MaxEvolve ?? 0;
        if (filled == 0) filled = 1;
        if (total == 0) total = 2;
        return (filled, total);
    }

    /// <summary>Makes the stars; a hero without evolution figures shows one filled and one empty.</summary>
    public void setup()
    {
        var (filled, total) = Figures(EntityInstance.GetStats());
        GameLog.debug("Evolve stars: " + filled + " of " + total, "EvolveStarsUI");
        int empty = Math.Max(total - filled, 0);
        for (int i = 0; i < filled + empty; i++)
        {
            var star = HeroCardArt.Sprite(gameObject, i < filled ? "FilledStar" : "EmptyStar", i < filled ? "FilledStar" : "EmptyStar",
                new Vector3(StartX + i * Spacing, StartY, -30), StarSize, StarSize);
            // On the widget's own layer, so the stars stay with the screen that shows them.
            star.gameObject.Layer = gameObject.Layer;
        }
    }
}
