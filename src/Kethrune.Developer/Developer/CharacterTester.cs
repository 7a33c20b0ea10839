using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;

namespace Kethrune.Developer;

/// <summary>
/// The character viewer: the figure of one template, built at its rig's scale, playing one animation in a loop.
/// Changing <see cref="Character"/> or <see cref="Animation"/> rebuilds or replays on the next frame.
/// </summary>
public sealed class CharacterTester : Behaviour
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    public const string DefaultAnimation = "attack_twohand_slash_1";
    private const string Section = "Developer";

    public string Character = "";
    public int Size = 1;
    public string? CurrentCharacter;
    public GameObject? EntityObject, CharacterObject;
    public string Animation = "";
    public string? CurrentAnimation;

    /// <summary>Where the figure's feet stand: under the middle of the screen.</summary>
    public static readonly Vector3 StandAt = new(0, -200, 0);

    protected override void Update()
    {
        if (Context.EntityTemplates is not { } templates || templates.PackageTemplates.Count == 0) return;
        if (string.IsNullOrEmpty(Character))
        {
            Character = gameObject.Name;
            return;
        }
        Character = Character.Trim();
        if (Character != CurrentCharacter) Build(Character);
        if (CharacterObject == null || EntityObject?.GetComponent<AnimationComponent>() is not { } look) return;
        if (string.IsNullOrEmpty(Animation)) Animation = DefaultAnimation;
        Animation = Animation.Trim();
        if (Animation == CurrentAnimation) return;
        CurrentAnimation = Animation;
        // An expression ("idle", "attack") by the template's own states, else the rig's animation by its name.
        if (look.GetAnimationForExpression(Animation) != null) look.PlayExpression(Animation, true);
        else look.playAnimation(Animation, true);
    }

    private void Build(string template)
    {
        CurrentCharacter = template;
        CurrentAnimation = null;
        CharacterObject?.Destroy();
        EntityObject?.Destroy();
        CharacterObject = null;
        EntityObject = Context.EntityTemplates?.createEntityByName(template);
        if (EntityObject == null)
        {
            GameLog.error("The character viewer has no template " + template, Section);
            return;
        }
        EntityObject.Name = "Card";
        EntityObject.SetParent(gameObject);
        if (EntityObject.GetComponent<AnimationComponent>() is not { } look)
        {
            GameLog.error("The character viewer's " + template + " has no figure", Section);
            return;
        }
        // The rig's scale on the battle's stage, where the figures are drawn at their working size.
        look.createCharacterWithSize(Kethrune.Battle.Scene.BattleUnitView.STAGE_RIG_SCALE * (float)look.RigScaleX, 1, Size, onPrefabCreated);
    }

    public void onPrefabCreated(AnimationComponent look)
    {
        // A figure of a template since replaced is not shown.
        if (!IsAlive || look.gameObject != EntityObject || look.AnimationContainer is not { } figure) return;
        CharacterObject = figure;
        figure.Name = "Character";
        figure.SetParent(gameObject);
        figure.SetLayerRecursively(gameObject.Layer);
        figure.Transform.Position = StandAt;
    }
}
