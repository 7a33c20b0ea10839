/*
 * Checks how TokenHasher makes tokens, stores them and verifies them. A stored value is text of
 * four fields split by "$": scheme, iteration count, salt and hash, and Verify needs only that
 * text and the presented token.
 */
namespace Kethrune.DevServer.Tests;

public class TokenHasherTests
{
    [Fact]
    public void VerifiesTheRightTokenOnly()
    {
        string token = TokenHasher.NewToken();
        string stored = TokenHasher.Hash(token);

        Assert.True(TokenHasher.Verify(token, stored));
        Assert.False(TokenHasher.Verify(token + "x", stored));
        Assert.False(TokenHasher.Verify(token[..^1], stored));
        Assert.False(TokenHasher.Verify("", stored));
        Assert.False(TokenHasher.Verify(null, stored));
        // The stored text must not contain the token itself, so reading it does not reveal the
        // token.
        Assert.DoesNotContain(token, stored);
    }

    [Fact]
    public void StoredFormHasAFreshSaltEachTime()
    {
        string a = TokenHasher.Hash("same", 1000);
        string b = TokenHasher.Hash("same", 1000);
        Assert.NotEqual(a, b);
        // Hashing with 1000 iterations gives "pbkdf2$1000$salt$hash", with a 16-byte salt and a
        // 32-byte hash in Base64.
        string[] parts = a.Split('$');
        Assert.Equal(["pbkdf2", "1000"], parts[..2]);
        Assert.Equal(16, Convert.FromBase64String(parts[2]).Length);
        Assert.Equal(32, Convert.FromBase64String(parts[3]).Length);
        Assert.True(TokenHasher.Verify("same", a));
        Assert.True(TokenHasher.Verify("same", b));
        Assert.NotEqual(TokenHasher.NewToken(), TokenHasher.NewToken());
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain-token")]
    [InlineData("pbkdf2$1000$c2FsdA==")]
    [InlineData("sha1$1000$c2FsdA==$aGFzaA==")]
    [InlineData("pbkdf2$-5$c2FsdA==$aGFzaA==")]
    [InlineData("pbkdf2$0$c2FsdA==$aGFzaA==")]
    [InlineData("pbkdf2$999999999$c2FsdA==$aGFzaA==")]
    [InlineData("pbkdf2$1000$not base64!$aGFzaA==")]
    [InlineData("pbkdf2$1000$$aGFzaA==")]
    [InlineData("pbkdf2$1000$c2FsdA==$")]
    [InlineData("pbkdf2$1000$c2FsdA==$aGFzaA==$extra")]
    public void MalformedStoredValuesNeverMatch(string stored)
    {
        // Verify has to return false here; an exception on a bad count or bad Base64 would fail
        // the row too.
        Assert.False(TokenHasher.Verify("token", stored));
    }
}
