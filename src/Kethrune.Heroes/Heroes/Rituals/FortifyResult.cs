namespace Kethrune.Heroes.Rituals;

/// <summary>The outcome of one sacrifice, as the roster sends it to the server.</summary>
public sealed class FortifyResult
{
    public bool GreatSuccess;
    public int BaseXp;
    public int TotalXpGranted;
    public bool IsLevelCard;
    public int GreatSuccessBonusXP;

    public Dictionary<string, object?> MarshallToDictionary() => new(StringComparer.Ordinal)
    {
        ["GreatSuccess"] = GreatSuccess,
        ["BaseXp"] = BaseXp,
        ["TotalXpGranted"] = TotalXpGranted,
        ["IsLevelCard"] = IsLevelCard,
        ["GreatSuccessBonusXP"] = GreatSuccessBonusXP,
    };
}
