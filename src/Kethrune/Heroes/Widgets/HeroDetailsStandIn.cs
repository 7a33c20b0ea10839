using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A read-only look at one hero (its chiclet, stat block and abilities) opened by name as "HeroDetailsPopup" until the
/// full hero details screen is in the build. It trains nothing, so it is safe to open in the middle of a fight.
/// </summary>
public sealed class HeroDetailsStandIn : PopupBehavior
{
    public const string ResourceName = "HeroDetailsPopup";

    public GameObject? Hero;

    public override string PopupName => ResourceName;

    /// <summary>The navigation's opener: the request is the hero's entity; anything else is refused with a log.</summary>
    public static bool OpenFor(object? request)
    {
        if (request is not GameObject hero || !hero.IsAlive)
        {
            GameLog.warn("Hero details asked for without a hero", "Heroes");
            return false;
        }
        PopupManager.Instance.OpenPopup(Build(hero, null));
        return true;
    }

    public static HeroDetailsStandIn Build(GameObject hero, GameObject? parent)
    {
        const float w = 760, h = 520;
        var (root, popup, _) = DialogFrame.Build<HeroDetailsStandIn>(ResourceName, parent, w, h, "");
        HeroCardArt.Ensure(root.Host);
        popup.Hero = hero;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), NameOf(hero));
        var chiclet = HeroChiclet.Create(root, hero.Name);
        chiclet.transform.LocalPosition = new Vector3(-250, 80, -2);
        chiclet.Layout(hero);
        foreach (var c in chiclet.gameObject.GetComponentsInChildren<Collider2D>()) c.enabled = false;
        var stats = StatsUI.Create(root, new Vector3(110, 70, -2));
        stats.EntityInstance = hero;
        stats.setup(true);
        var abilities = AbilitiesUI.Create(root, new Vector3(0, -160, -2));
        abilities.EntityInstance = hero;
        abilities.setup();
        var gear = root.AddChild("GearSlots");
        gear.Transform.LocalPosition = new Vector3(-250, -62, -2);
        gear.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1);
        Kethrune.Gear.GearSlotsController.Attach(gear, hero, gearChanged: () => stats.setup(true));
        root.SetLayerRecursively(root.Layer);
        return popup;
    }

    private static string NameOf(GameObject hero)
    {
        string key = hero.GetComponent<KethruneGameObjectComponent>()?.LocId ?? "";
        if (key.Length > 0 && QZ.HasKey(key, LangConstants.CARDS_SHEET)) return QZ.Loc(key, LangConstants.CARDS_SHEET);
        return hero.GetComponent<StatisticsComponent>()?.ClassFriendlyName ?? "";
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
