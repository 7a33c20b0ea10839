using Kethrune.Shell;
using System.Numerics;
using Kethrune.App;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Battle.Outcome;

/// <summary>What a reward popping out of a foe shows and where it flies: its own icon, its own counter.</summary>
public sealed class VictoryDooberTests : IDisposable
{
    private readonly BattleFixture _f = new(7);

    public void Dispose() => _f.Dispose();

    private static Grant G(string id, string type = "ResourceGrant") => new() { GrantType = type, EntityTemplateId = id, Quantity = 1 };

    [Theory]
    // a resource, a card, an item and crystals each show their template's icon; only coins have a counter
    [InlineData("e_resource_coin", WidgetArt.Icons, "coin", "Gold")]
    [InlineData("e_9014_rimeholmhuman_war_c1_1", WidgetArt.Heroes, "e_9014_rimeholmhuman_war_c1_1", null)]
    [InlineData("e_resource_minorhealpotion", WidgetArt.Icons, "minorhealpotion", null)]
    [InlineData("e_resource_xp_crystal", WidgetArt.Icons, "xp_crystal", null)]
    [InlineData("e_resource_bounty3", null, null, "EventCurrency")]
    // a template the content does not know still pops out, as the placeholder (a card of it too, not an empty card)
    [InlineData("e_no_such_reward", UIResources.Collection, "icon_gem", null)]
    public void ADooberShowsTheIconOfWhatDroppedAndKnowsItsCounter(string templateId, string? collection, string? sprite, string? counter)
    {
        var foe = new GameObject(_f.S.Host, "Foe");
        var d = DooberBehavior.Spawn(Kethrune.Shell.GameContext.Of(_f.S.Host), G(templateId, collection == WidgetArt.Heroes || templateId == "e_no_such_reward" ? "CardGrant" : "ResourceGrant"), foe, null, null, 0);
        Assert.Equal(counter, DooberBehavior.CounterFor(templateId));
        if (collection == null) return;
        Assert.Equal(collection, d.IconCollection);
        Assert.True(d.IconName == sprite || d.IconName == sprite + "_S", d.IconName);
        Assert.True(_f.S.Host.Sprites.ContainsSprite(d.IconCollection, d.IconName));
        var icon = Assert.Single(d.doobers);
        if (collection == WidgetArt.Heroes)
        {
            // A card pops out as the whole card: its portrait on the affinity plate inside the rarity rim.
            Assert.NotNull(d.Card);
            Assert.Null(icon.GetComponent<SpriteRenderer>());
            Assert.True(d.Card.RarityRim!.gameObject.ActiveSelf);
            Assert.NotEqual("chiclet_empty", d.Card.PortraitBackground!.SpriteName);
        }
        else
        {
            Assert.Null(d.Card);
            Assert.Equal(new Vector2(DooberBehavior.ICON_SIZE, DooberBehavior.ICON_SIZE), icon.GetComponent<SpriteRenderer>()!.Size);
        }
    }

    [Fact]
    public void MultiSpawnLeavesOutRewardsWithoutIconsShufflesTheDelaysAndCallsBackOnce()
    {
        var starts = new[] { new GameObject(_f.S.Host, "A"), new GameObject(_f.S.Host, "B") };
        var target = new GameObject(_f.S.Host, "Victory");
        var grants = new[] { G("e_resource_coin"), G("e_9014_rimeholmhuman_war_c1_1", "CardGrant"), G("e_no_such_reward"), G("e_resource_xp_crystal") };
        Assert.Equal("", DooberBehavior.IconKeyOf(Kethrune.Shell.GameContext.Of(_f.S.Host), "e_no_such_reward"));
        var made = DooberBehavior.MultiSpawn(Kethrune.Shell.GameContext.Of(_f.S.Host), grants, starts, target, "renderVictoryRewards", 0.05f);
        Assert.Equal(6, made.Count);
        Assert.DoesNotContain(made, d => d.grant.EntityTemplateId == "e_no_such_reward");
        Assert.Equal(Enumerable.Range(0, 6).Select(k => k * 0.05f), made.Select(d => d.delay).OrderBy(x => x), new FloatEq());
        Assert.Single(made, d => d.callbackTarget != null);
        Assert.Same(target, made[0].callbackTarget);
        // Each start's doobers hop to alternate sides.
        foreach (var start in starts)
        {
            var dirs = made.Where(d => d.startPoint == start).Select(d => d.direction).ToList();
            Assert.Equal(new[] { dirs[0], -dirs[0], dirs[0] }, dirs);
        }
    }

    [Fact]
    public void AWonFightWhoseFoeDropsACardLaunchesThePortraitAndGrantsTheCard()
    {
        var bench = new Bench();
        GameServices.Register<IDeck>(bench);
        var node = new MapNode { XPosition = 3, YPosition = 2, Type = MapNode.NODE_TYPE_ENCOUNTER, Loot = new MapLoot() };
        node.Loot.loadFromServerObject(new List<object?>
        {
            new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = VictoryRewards.COIN, ["Quantity"] = 25.0 },
        });
        GameState.CrossSceneState.MapNodePlayerOn = node;
        var request = SampleBattle.Create(foeUnits: new[] { "e_3021_emberreachgoblin_clr_c1_1" });
        const string card = "e_9014_rimeholmhuman_war_c1_1";
        request.FoeTeam.Slots[0].DropGrants.Add(new Dictionary<string, object?> { ["GrantType"] = "CardGrant", ["EntityTemplateId"] = card, ["Quantity"] = 1.0 });
        var scene = _f.ShowScene(request);

        DooberBehavior? cardDoober = null;
        for (int i = 0; i < 60 * 300 && cardDoober == null; i++)
        {
            _f.S.Host.Step();
            cardDoober = scene.gameObject.GetComponentsInChildren<DooberBehavior>().FirstOrDefault(d => d.grant.EntityTemplateId == card);
        }
        Assert.NotNull(cardDoober);
        Assert.Equal((WidgetArt.Heroes, card), (cardDoober.IconCollection, cardDoober.IconName.Replace("_S", "")));
        Assert.NotNull(cardDoober.Card);
        // Every layer of the card fades in and out together, portrait included once it has arrived.
        for (int i = 0; i < 600 && (cardDoober.Alpha < 1 || cardDoober.Card!.Chiclet == null); i++) _f.S.Host.Step();
        Assert.All(cardDoober.doobers[0].GetComponentsInChildren<SpriteDrawable>(true), s => Assert.Equal(1f, s.Color.A));
        // A card has no counter on the HUD: it lands and fades beside the foe it came from.
        Assert.Null(cardDoober.endPoint);
        Assert.Same(scene.ViewOf(request.FoeTeam.Slots[0])!.gameObject, cardDoober.startPoint);
        // The drop is granted as it pops out, once, as a card.
        Assert.Equal(new[] { card }, bench.Added);
    }

    private sealed class Bench : IDeck
    {
        public readonly List<string?> Added = new();
        public GameObject? PrimaryCommander => null;
        public int NumCards => Added.Count;
        public int CountCardsOfTemplate(string templateId) => Added.Count(a => a == templateId);
        public IReadOnlyList<ISlot> SquadSlots => Array.Empty<ISlot>();
        public void AddToBench(GameObject card) => Added.Add(card.GetComponent<KethruneGameObjectComponent>()?.EntityTemplateId);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) < 1e-5f;
        public int GetHashCode(float f) => 0;
    }
}
