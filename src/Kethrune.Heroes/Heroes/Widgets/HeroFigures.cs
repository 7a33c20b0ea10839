using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Content;
using Kethrune.Shell;

namespace Kethrune.Heroes.Widgets;

/// <summary>The heroes' figures for other features' screens: a hero entity of its own, its rig fitted into a box.</summary>
public sealed class HeroFigures : IHeroFigures
{
    /// <summary>The rig's size before it is fitted, as the shop and the events ask for it.</summary>
    public const float RigScale = 1.8f;

    private readonly GameContext m_game;

    public HeroFigures(GameContext game) => m_game = game;

    public IHeroFigure? Create(string heroTemplateId, GameObject parent, HeroFigureBox box)
    {
        if (!parent.IsAlive || box.Width <= 0 || box.Height <= 0) return null;
        if (m_game.EntityTemplates?.getEntityTemplateByName(heroTemplateId, true)?.GetComponent<AnimationComponent>() == null) return null;
        var hero = m_game.EntityTemplates.createEntityByName(heroTemplateId, true);
        if (hero?.GetComponent<AnimationComponent>() is not { } look)
        {
            hero?.Destroy();
            return null;
        }
        var holder = parent.AddChild("HeroFigure");
        holder.Layer = parent.Layer;
        holder.Transform.LocalPosition = box.Feet;
        var view = holder.AddComponent<HeroFigureView>();
        view.Hero = hero;
        view.Box = box;
        look.createCharacter(RigScale, box.Direction, view.OnRigReady);
        return view;
    }
}

/// <summary>
/// One figure: drawn clear until its rig has drawn a frame, then measured, fitted into its box with its feet on the
/// box's bottom edge and shown idling. It owns its hero entity, which goes with it.
/// </summary>
public sealed class HeroFigureView : Behaviour, IHeroFigure
{
    private const string Section = "Heroes";
    private const string ShadowSlot = "bone_shadow";

    public GameObject? Hero;
    public HeroFigureBox Box = new(Vector3.Zero, 1, 1);
    private AnimationComponent? m_look;
    private float m_alpha = 1f;

    public bool IsShown { get; private set; }
    public GameObject Holder => gameObject;
    public event Action? Shown;

    internal void OnRigReady(AnimationComponent look)
    {
        if (!IsAlive)
        {
            // The screen closed while the rig loaded: the hero goes with its rig.
            look.ClearCharacterRig();
            if (look.gameObject.IsAlive) look.gameObject.Destroy();
            return;
        }
        if (look.AnimationContainer is not { } container || look.Character is not { } rig)
        {
            GameLog.warn("No figure for " + Hero?.GetEntityTemplateId() + "; its picture stays", Section);
            return;
        }
        m_look = look;
        container.SetParent(gameObject);
        container.Transform.LocalPosition = Vector3.Zero;
        container.SetLayerRecursively(gameObject.Layer);
        look.playAnimation(look.IdleState, true);
        if (rig.GetSlotByName(ShadowSlot) is { } shadow) shadow.A = 0;
        // Clear until it has drawn once and can be measured.
        m_alpha = rig.alpha;
        rig.alpha = 0;
    }

    protected override void Update()
    {
        if (IsShown || m_look?.Character is not { } rig || m_look.AnimationContainer is not { } container) return;
        if (!rig.TryGetDrawnBounds(out float minX, out float minY, out float maxX, out float maxY)) return;
        float scale = rig.transform.LocalScale.Y;
        float width = (maxX - minX) * scale, height = (maxY - minY) * scale;
        if (width <= 0 || height <= 0) return;
        float fit = MathF.Min(Box.Width / width, Box.Height / height);
        rig.rigScale *= fit;
        float fitted = rig.transform.LocalScale.Y;
        // The rig hangs below its container by its pivot; the container moves so the drawn feet meet the box's bottom.
        var at = rig.transform.LocalPosition;
        container.Transform.LocalPosition = new Vector3(-(at.X + (minX + maxX) / 2 * fitted), -(at.Y + minY * fitted), 0);
        rig.alpha = m_alpha;
        rig.DoTownAnimation = true;
        IsShown = true;
        Shown?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Hero is { IsAlive: true }) Hero.Destroy();
        Hero = null;
    }
}
