namespace Kethrune.Tests.Scenarios;

/// <summary>Only runs once the pieces the whole path crosses are in the game; until then it names what is missing.</summary>
public sealed class FirstSessionFactAttribute : FactAttribute
{
    public FirstSessionFactAttribute()
    {
        var missing = FirstSessionPath.MissingPieces();
        if (missing.Count > 0) Skip = "the first session still crosses: " + string.Join("; ", missing);
    }
}
