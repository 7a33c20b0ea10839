namespace Kethrune.Shell;

/// <summary>Per-process session data read and written by battles and card screens.</summary>
public sealed class Session
{
    public bool AutoBattleEnabled;
    public bool DualBattleDebugEnabled;
    /// <summary>Heroes gained in this run.</summary>
    public List<string> CardsGainedThisSession = new();
    public Dictionary<string, object?> PackPreviews = new(StringComparer.Ordinal);
    public Dictionary<string, object?> CardPackPreviewsHidden = new(StringComparer.Ordinal);
}
