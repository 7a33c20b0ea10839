/*
 * Checks that Hash.Create builds a dictionary from alternating keys and values, and answers an
 * unusable argument list with null and a logged error.
 */
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class HashTests
{
    [Fact]
    public void PairsWithLaterKeysWinning()
    {
        var h = Hash.Create("amount", "5", "name", "Aria", "amount", "6")!;
        Assert.Equal(2, h.Count);
        Assert.Equal("6", h["amount"]);
        Assert.Equal("Aria", h["name"]);
        Assert.Empty(Hash.Create()!);
    }

    [Fact]
    public void OddCountOrNonTextIsNullWithAnError()
    {
        using var log = new LogCapture();
        Assert.Null(Hash.Create("a", "b", "c"));
        Assert.Null(Hash.Create("a", 5));
        // Each refused call logs one error, so the two calls give exactly two.
        var errors = log.ErrorsIn("Hash").ToList();
        Assert.Equal("Tween Error: Hash requires an even number of arguments!", errors[0]);
        Assert.Equal(2, errors.Count);
    }
}
