namespace Kethrune.Events.Horde;

/// <summary>
/// A horde run as it stood once the device had reported a node: where the run stands, the carried mana and turns,
/// the best wave, the run's currency in the wallet, the event's total, what this run earned and the best run's
/// earnings. The run goes back to it when the server refuses a later report.
/// </summary>
public sealed record HordeKeptRun(int EncounterPosition, int AdditionalWavesComplete, int PlayerMana, int ManaInc, int TurnNumber,
    double BestWaveStreak, double Currency, double TotalCurrencyEarned, double RunCurrencyEarned = 0, double BestCurrencyRun = 0);
