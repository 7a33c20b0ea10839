using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The arena building's energy gauge: a pulsing fill showing the arena energy held, full at three fights. It is
/// hidden until the arena's research is done, and follows the energy as it is spent and comes back.
/// </summary>
public sealed class ArenaButtonEnergyFill : Behaviour
{
    private readonly GameContext m_game;

    public ArenaButtonEnergyFill(GameContext game) => m_game = game;

    public const float Width = 120, Height = 12, FullAt = 3, RefreshSeconds = 0.5f;

    public ClippedSprite? EnergyFill;
    public GameObject? Gauge;
    private double m_lastUpdate = double.NegativeInfinity;

    /// <summary>The gauge under the building's name plate.</summary>
    public static ArenaButtonEnergyFill Create(GameContext game, GameObject building, float y)
    {
        var gauge = building.AddChild("ArenaEnergyGauge");
        gauge.Transform.LocalPosition = new Vector3(0, y, -3);
        var fill = gauge.AddComponent(new ArenaButtonEnergyFill(game));
        fill.Gauge = gauge;
        // Both bar sprites stand on their left edge.
        UIFactory.Panel(gauge, "Track", Width + 4, Height + 6, new Vector3(-Width / 2 - 2, 0, 0), "bar_bg");
        var bar = gauge.AddChild("EnergyFill");
        bar.Transform.LocalPosition = new Vector3(-Width / 2, 0, -0.5f);
        fill.EnergyFill = bar.AddComponent<ClippedSprite>();
        fill.EnergyFill.SetSprite(UIResources.Collection, "bar_fill");
        fill.EnergyFill.Size = new Vector2(Width, Height);
        var pulse = bar.AddComponent<AlphaFlasher>();
        pulse.OriginalColor = Color.White;
        pulse.TargetColor = new Color(1, 1, 1, 0.6f);
        pulse.NumTimes = 0;
        pulse.pingPong = true;
        pulse.Duration = 1.2;
        pulse.EaseType = Ease.Linear;
        fill.UpdateEnergyFill();
        return fill;
    }

    /// <summary>The share of the gauge the energy fills: a third a fight, full from three.</summary>
    public static float Fraction(double energy) => (float)Math.Clamp(energy / FullAt, 0, 1);

    public void UpdateEnergyFill()
    {
        var player = m_game.Player;
        bool open = player is { CanUseArena: true };
        Gauge?.SetActive(open);
        if (!open || EnergyFill == null) return;
        EnergyFill.ClipRect = new RectF(0, 0, Fraction(player!.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY)), 1);
    }

    protected override void Update()
    {
        double now = Host.Time.Time;
        if (now - m_lastUpdate < RefreshSeconds) return;
        m_lastUpdate = now;
        UpdateEnergyFill();
    }
}
