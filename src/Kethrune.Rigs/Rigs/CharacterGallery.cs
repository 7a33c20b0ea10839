using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// The character views of every class silhouette: a row at the normal size ("1x" art) and a row at the large size
/// ("2x" art, twice the scale), each figure on its own expression, the large ones facing left.
/// </summary>
public static class CharacterGallery
{
    public const string Name = "CharacterViews";
    private static readonly string[] Skins =
        ["warrior_rimeholm", "knight_haven", "rogue_olegmarsh", "archer_runewood", "wizard_emberreach", "cleric_haven", "mage_emberreach"];
    private static readonly string[] Expressions = ["idle", "attack", "walk", "abilcast", "abilcast3", "idlebreak", "victory"];

    public static GameObject Build(GameObject root)
    {
        var stage = root.AddChild(Name);
        var template = RigTemplate.LoadBuiltIn(RigPreview.HERO);
        if (template == null) return stage;
        for (int i = 0; i < Skins.Length; i++)
        {
            Add(stage, template, Skins[i], "1x", 3f, new Vector3(-540 + i * 180, 150, 0), Expressions[i], 1);
            if (i < 4) Add(stage, template, Skins[i + 3], "2x", 6f, new Vector3(-480 + i * 320, -330, 0), Expressions[(i + 3) % Expressions.Length], -1);
        }
        return stage;
    }

    private static void Add(GameObject stage, RigTemplate template, string skin, string platform, float scale, Vector3 at, string animation, int direction)
    {
        var container = stage.AddChild(skin + "_" + platform);
        container.Transform.LocalPosition = at;
        var rig = CharacterRig.Attach(container.AddChild(skin + " Rig"), template, skin, platform);
        rig.rigScale = rig.originalRigScale = scale * rig.rigScaleModifier;
        rig.rigDirection = direction;
        rig.loop = true;
        rig.currentAnimation = animation;
    }
}
