using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// The squad standing in the town: each hero's rig, placed on the town grid, sorted by depth, redrawn whenever the
/// squad changes. The fifth gate of the town opens once every rig stands in place.
/// </summary>
public sealed class TownSquadView : Behaviour
{
    private readonly GameContext m_game;

    public TownSquadView(GameContext game) => m_game = game;

    public const string Section = "TownSquad";
    /// <summary>The rigs' scale in town (the look's own scale is applied on top by the rig).</summary>
    public const float RigScale = 3.6f;
    /// <summary>Half the height of a town figure: its tap circle's radius, centred that far over its feet.</summary>
    public const float FigureRadius = 78;
    public TownScene? Town;
    private int m_drawing;

    private Squad? Squad => m_game.Deck?.Squad;

    /// <summary>Draws every unit holding a hero; the gate opens at once for an empty squad.</summary>
    public void Layout()
    {
        if (Town == null) return;
        Cleanup();
        int drawing = ++m_drawing;
        var squad = Squad;
        var slots = squad?.Slots.Where(static s => s.EntityInstance != null).ToList() ?? new List<Slot>();
        foreach (var slot in slots)
        {
            var entity = slot.EntityInstance!;
            var look = entity.GetComponent<AnimationComponent>();
            if (look == null) continue;
            Town.RenderedCards.Add(entity);
            look.ClearCharacterRig();
        }
        foreach (var slot in slots) LoadAnimation(slot, drawing);
        CheckForAllCharactersLoaded(drawing);
    }

    private void LoadAnimation(Slot slot, int drawing)
    {
        var look = slot.EntityInstance?.GetComponent<AnimationComponent>();
        if (look == null) return;
        look.createCharacter(RigScale, 1, c =>
        {
            if (!IsAlive || drawing != m_drawing || c.AnimationContainer == null) return;
            c.AnimationContainer.SetParent(gameObject);
            c.AnimationContainer.Transform.LocalPosition = new Vector3(-5000, -5000, -300);
            c.playAnimation(c.IdleState, true);
            if (c.Character is { } rig)
            {
                rig.OnTrainUpClicked = OnTrainUpClicked;
                // A hero with a training step open wears the train-up icon over its head.
                rig.TrainUpIconVisible = slot.hasAvailableTrains;
            }
            CheckForAllCharactersLoaded(drawing);
        });
    }

    public static bool IsTownCharacterReady(Slot? slot)
    {
        var look = slot?.EntityInstance?.GetComponent<AnimationComponent>();
        return look is { CharacterLoaded: true } && look.Character != null && look.AnimationContainer != null;
    }

    private void CheckForAllCharactersLoaded(int drawing)
    {
        if (Town == null || drawing != m_drawing || Town.Gates.CharsLoaded) return;
        var squad = Squad;
        var slots = squad?.Slots.Where(static s => s.EntityInstance?.GetComponent<AnimationComponent>() != null).ToList() ?? new List<Slot>();
        if (!slots.All(IsTownCharacterReady)) return;
        if (squad != null)
        {
            TownSquadLayoutEngine.layoutSquad(squad);
            foreach (var slot in slots) Place(slot);
            sortZ(squad, Town.CharacterDepthZ);
        }
        Town.CheckForAllCharactersLoaded(true);
    }

    private void Place(Slot slot)
    {
        var look = slot.EntityInstance!.GetComponent<AnimationComponent>()!;
        var container = look.AnimationContainer!;
        // The stage's formation is drawn on the town's open ground, clear of its labels and buttons.
        var at = TownSquadLayoutEngine.TownGroundPosition(slot.HomeX, slot.HomeY);
        container.Transform.LocalPosition = new Vector3(at.X, at.Y, container.Transform.LocalPosition.Z);
        if (look.Character is { } rig)
        {
            rig.rigDirection = slot.Direction;
            // Each hero of the town wears its experience bar, as in battle.
            rig.xpBarVisible = true;
            rig.DoTownAnimation = true;
        }
        addTapListener(slot, container);
    }

    /// <summary>The train-up icon over a rig was tapped: the same as a tap on that hero.</summary>
    public void OnTrainUpClicked(Kethrune.Rigs.SkeletonRigController rig)
    {
        if (Town == null || Squad is not { } squad) return;
        foreach (var slot in squad.Slots.ToList())
            if (slot.EntityInstance?.GetComponent<AnimationComponent>()?.Character == rig)
                Town?.TownCharacterTapEventCallback(slot);
    }

    private void addTapListener(Slot slot, GameObject container)
    {
        if (container.GetComponent<GameButton>() != null) return;
        if (container.GetComponent<CircleCollider2D>() == null)
        {
            // The figure from its feet to its head, and no wider: a larger circle took the taps of the labels and
            // buttons round the squad.
            var circle = container.AddComponent<CircleCollider2D>();
            circle.Radius = FigureRadius;
            circle.Center = new Vector2(0, FigureRadius);
        }
        var button = container.AddComponent<GameButton>();
        button.targetObject = Town?.gameObject;
        button.messageName = "TownCharacterTapEventCallback";
        button.Data = slot;
        button.PastSelfAsArg = false;
    }

    /// <summary>Reorders the squad's own slot list by depth and gives the rigs stepped depths.</summary>
    public static void sortZ(Squad squad, int depthStep)
    {
        var sorted = squad.Slots.OrderBy(static s => s, Comparer<Slot>.Create(CompareActorsByY)).ToList();
        squad.Slots.Clear();
        squad.Slots.AddRange(sorted);
        int i = 1;
        foreach (var slot in squad.Slots)
        {
            var container = slot.EntityInstance?.GetComponent<AnimationComponent>()?.AnimationContainer;
            if (container == null) continue;
            var p = container.Transform.LocalPosition;
            container.Transform.LocalPosition = new Vector3(p.X, p.Y, depthStep * i++);
        }
    }

    /// <summary>Higher on the stage is farther back; then left before right. A total order, so sorting is stable.</summary>
    public static int CompareActorsByY(Slot a, Slot b)
    {
        if (a.AnimAttacking && b.AnimDefending) return 1;
        if (b.AnimAttacking && a.AnimDefending) return -1;
        if (a.HomeY != b.HomeY) return a.HomeY < b.HomeY ? 1 : -1;
        if (a.HomeX != b.HomeX) return a.HomeX < b.HomeX ? 1 : -1;
        return 0;
    }

    /// <summary>Clears the rigs this showing drew.</summary>
    public void Cleanup()
    {
        m_drawing++;
        if (Town == null) return;
        foreach (var card in Town.RenderedCards)
            if (card.IsAlive) card.GetComponent<AnimationComponent>()?.ClearCharacterRig();
        Town.RenderedCards.Clear();
        Town.Gates.CharsLoaded = false;
    }
}
