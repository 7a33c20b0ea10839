/*
 * Checks the widgets that open a victory: which reward step comes first, how a reward widget fades
 * and swaps its icon, and how a sliding text reports its arrival. The step choice is plain data in
 * and a step name out. The other tests build real objects on the fixture's host and read back
 * colours, positions and active flags. Only the sliding text is run through frames.
 */
using Kethrune.Battle.Outcome;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Tests.Battle.Outcome;

/// <summary>Which widget a victory opens with for the battle's event and loot, and how the event widgets fade.</summary>
public sealed class EventRewardWidgetTests : IDisposable
{
    private readonly BattleFixture _f = new(3);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The parameters are the values the step choice is tested on; the remaining members are fixed,
    /// with IsGeneric true and the other keys null.
    /// </summary>
    private sealed record Ev(string? EntryKey, string? EventCurrencyId, string? SecondaryCurrency) : IGenericEventCurrencies
    {
        public bool IsGeneric => true;
        public string? EventPackCurrencyId => null;
        public string? EventKey1 => null;
        public string? EventKey2 => null;
        public string? EventKey3 => null;
        public string? EventKey4 => null;
    }

    /// <summary>
    /// Each row is the event kind, the template ids in the loot and the expected step. The rows
    /// also fix the precedence: valor goes before coins, a bounty's entry key before valor, and an
    /// event's secondary currency before its main one when both dropped.
    /// </summary>
    public static TheoryData<string, string[], string> Steps => new()
    {
        { "none", new[] { "e_resource_coin" }, "ShowGoldReward" },
        { "none", new[] { "e_resource_coin", VictoryRewards.VALOR }, "ShowValorReward" },
        { "bounty", new[] { "e_sigil", VictoryRewards.VALOR }, "ShowBountyReward" },
        // An entry key the loot does not hold does not open the bounty.
        { "bounty", new[] { "e_resource_coin" }, "ShowGenericEventReward" },
        { "event", new[] { "e_star", "e_token" }, "ShowGenericEventSecondaryReward" },
        { "event", new[] { "e_token" }, "ShowGenericEventReward" },
        // Without its currency in the loot the event step still runs; it shows nothing and goes on to the coins.
        { "event", new[] { "e_resource_coin" }, "ShowGenericEventReward" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void TheFirstWidgetFollowsTheEventAndTheLoot(string kind, string[] loot, string expected)
    {
        // The bounty also carries a currency, which is why it falls back to the generic event step
        // when its entry key is not in the loot. With no event, the loot alone decides.
        IGenericEventCurrencies? ev = kind switch
        {
            "bounty" => new Ev("e_sigil", "e_token", null),
            "event" => new Ev(null, "e_token", "e_star"),
            _ => null,
        };
        Assert.Equal(expected, VictorySequence.FirstRewardStep(ev, loot));
    }

    [Fact]
    public void AnEventWidgetFadesItsNamedPartsAndKeepsTheirColours()
    {
        var root = new GameObject(_f.S.Host, "Victory");
        var w = RewardValue.CreateEventReward(GameContext.Of(root.Host), root, "ValorReward", System.Numerics.Vector3.Zero, RewardValue.ValorTint, "reward_title_valor");
        w.setValue("+15");
        Assert.Equal("+15", w.RewardTextMesh.text);
        Assert.False(string.IsNullOrEmpty(w.Title!.text));
        Assert.False(w.BonusText!.gameObject.ActiveSelf);

        w.UpdatePartsAlpha(0);
        Assert.Equal(0, w.RewardIcon!.Color.A);
        // The fade may change only the alpha; the tint's red, green and blue must survive, or the
        // icon would come back in the wrong colour.
        Assert.Equal(RewardValue.ValorTint with { A = 0 }, w.RewardIcon.Color);
        Assert.Equal(0, w.Background!.Color.A);
        Assert.Equal(0, w.RewardTextMesh.color.A);
        // A hidden bonus line is left alone.
        Assert.Equal(1, w.BonusText.color.A);

        // Setting a value also shows the bonus line, so the next fade reaches it.
        w.setBonusValue("1.5");
        w.UpdatePartsAlpha(0.5f);
        Assert.Equal(0.5f, w.BonusText.color.A);
    }

    [Fact]
    public void SetIconTakesTheIconsPlaceAndANullIconChangesNothing()
    {
        var root = new GameObject(_f.S.Host, "Victory");
        var w = RewardValue.Create(GameContext.Of(root.Host), root, "GoldReward", System.Numerics.Vector3.Zero, "icon_coin", "Coins");
        // Kept aside because setIcon replaces w.RewardIcon, and the checks below still need the
        // first icon's position and active state.
        var template = w.RewardIcon;
        w.setIcon(null);
        Assert.Same(template, w.RewardIcon);

        var icon = new GameObject(_f.S.Host, "EventIcon");
        var sprite = icon.AddComponent<SpriteRenderer>();
        // The new icon moves under IconContainer and takes over the template's local position. The
        // template is hidden, not destroyed.
        w.setIcon(icon);
        Assert.Same(sprite, w.RewardIcon);
        Assert.Same(w.IconContainer, icon.Parent);
        Assert.Equal(template!.transform.LocalPosition, icon.Transform.LocalPosition);
        Assert.False(template.gameObject.ActiveSelf);
        // Without VIP no badge shows, and the fade reaches the new icon with the other direct parts.
        w.setValue(25);
        Assert.All(w.VipIcons, b => Assert.False(b.ActiveSelf));
        w.UpdateAlpha(0);
        Assert.Equal(0, sprite.Color.A);
        Assert.Equal(0, w.RewardTextMesh.color.A);
    }

    private sealed class Told : Behaviour
    {
        public int Count;
        /// <summary>
        /// Found by its name as a string, so renaming it breaks the data row below without a
        /// compile error.
        /// </summary>
        public void Arrived(VictoryTextAnimationBehavior _) => Count++;
    }

    [Theory]
    [InlineData("Arrived", 1)]
    // an empty callback sends nothing when the text arrives
    [InlineData("", 0)]
    public void AVictoryTextSlidesItsLineInRisesAndCallsBack(string callback, int told)
    {
        var text = new GameObject(_f.S.Host, "VictoryText");
        text.Transform.LocalPosition = new System.Numerics.Vector3(40, 0, -20);
        // The child must exist under this name before the component is added: by the time
        // AddComponent returns, the line has already been moved to X -500, out to the left.
        var line = text.AddChild(VictoryTextAnimationBehavior.LINE);
        line.Transform.LocalPosition = new System.Numerics.Vector3(0, -30, 0);
        var target = new GameObject(_f.S.Host, "Caller").AddComponent<Told>();
        var v = text.AddComponent<VictoryTextAnimationBehavior>();
        Assert.Equal(-500, line.Transform.Position.X);
        v.callbackTarget = target.gameObject;
        v.onCompleteCallback = callback;
        v.play();
        // 180 steps are enough for the slide, the rise and the callback.
        for (int i = 0; i < 60 * 3; i++) _f.S.Host.Step();
        // The last argument compares to one decimal place, since the rise ends on a computed
        // float.
        Assert.Equal(Kethrune.Core.GameConstants.SCREEN_HEIGHT - 70, text.Transform.Position.Y, 1);
        // An exact count, so a callback sent twice fails as well.
        Assert.Equal(told, target.Count);
    }
}
