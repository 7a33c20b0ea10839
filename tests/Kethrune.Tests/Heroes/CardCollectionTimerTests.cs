using Kethrune.Heroes.Reveal;
using Kethrune.Tests.Shop;

namespace Kethrune.Tests.Heroes;

/// <summary>The collection's line about its pack's sale: how long it runs, or nothing for a pack sold without an end.</summary>
public sealed class CardCollectionTimerTests : IDisposable
{
    private readonly MarketTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void APackOnSaleUntilATimeSaysHowLongAndOneWithoutAnEndSaysNothing()
    {
        Assert.Equal("", CardCollectionPopup.TimerText(_s.Market("e_item_free")));
        Assert.Equal("", CardCollectionPopup.TimerText(null));
        // An hour left on the listing: the line is the countdown's, not the sale's end.
        string timed = CardCollectionPopup.TimerText(_s.Market("e_item_timed"));
        Assert.NotEqual("", timed);
        Assert.NotEqual(CardCollectionPopup.TimerText(null), timed);
        Assert.DoesNotContain("card_pack_expired", timed);
    }
}
