namespace Kethrune.Shell;

/// <summary>The game's website ("website=" of the packaged environment file), per host; empty until a real one is configured.</summary>
public sealed class GameWebsite
{
    public string Url { get; set; } = "";
}
