/*
 * Keeps the player's named numbers: counters, flags, history and tickers, each in its own
 * dictionary. Flags change locally first and then queue a transaction, while the other groups stay
 * on the device. Tickers hold times in milliseconds, and a second dictionary remembers when a
 * ticker was paused so that unpausing can shift it. Achievement claims and the clock offset are
 * stored as ordinary counters.
 */
using System.Globalization;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

public sealed partial class Player
{
    public const string FTUE_MAP_COMPLETE = "e_map_ftue_1_complete";
    public const string ADMIN_OFFSET_HOURS = "admin_offset_hours";

    // ---- counters (local only) ----

    public double GetCounterValue(string name) => GetCounterValue(name, 0);

    public double GetCounterValue(string name, int defaultValue) => Counters.TryGetValue(name, out var v) ? v : defaultValue;

    public void SetCounterValue(string name, double counterVal) => Counters[name] = counterVal;

    public void incrementCounter(string counterName) => incrementCounter(counterName, 1);

    public void incrementCounter(string counterName, int amount)
    {
        double before = Counters.TryGetValue(counterName, out var v) ? v : 0;
        double after = before + amount;
        Counters[counterName] = after;
        // Tutorial completion is reported only when this counter crosses from 0 or below to above
        // it: 0 to 1 reports, 1 to 2 does not. SetCounterValue does not report.
        if (counterName == FTUE_MAP_COMPLETE && before <= 0 && after > 0) Model.Get<IAnalytics>().TutorialComplete();
    }

    public bool CheckClaimedAchievement(string name) => GetCounterValue(name + "_claimed") == 1;

    public void ClaimAchievement(string name)
    {
        // The claim must stay at exactly 1, since CheckClaimedAchievement tests for equality; a
        // second increment would make it 2 and read as unclaimed.
        if (!CheckClaimedAchievement(name)) incrementCounter(name + "_claimed", 1);
    }

    /// <summary>Draws the counters the tuning declares random: "min-max" draws from min up to max, a plain number is set as is.</summary>
    public void InitRandomCounters()
    {
        var tuning = ModelServices.Of(Host).GameTuningManager?.RandomCounters;
        if (tuning == null) return;
        foreach (var (name, text) in tuning)
        {
            if (string.IsNullOrEmpty(text))
            {
                GameLog.error("Random counter " + name + " has no value", Section);
                continue;
            }
            // The search skips the first character: "-5-10" splits at its second dash into -5 and
            // 10, while "-5" has no further dash and is read as a plain number.
            int dash = text.IndexOf('-', 1);
            if (dash > 0)
            {
                // The pair is split at the first dash after the first character, so a leading minus stays a sign.
                string a = text[..dash], b = text[(dash + 1)..];
                // Text after another dash is dropped, so "1-5-9" is read as 1 to 5. The Math.Min
                // keeps the start index valid when nothing follows the first dash, as in "5-",
                // which then fails to parse and is logged.
                int more = b.IndexOf('-', Math.Min(1, b.Length));
                if (more > 0) b = b[..more];
                if (!int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int min) ||
                    !int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int max))
                {
                    GameLog.error("Random counter " + name + " is not a range: " + text, Section);
                    continue;
                }
                // An empty or reversed range has only its lower end to give.
                SetCounterValue(name, max > min ? GameRandom.Source.Next(min, max) : min);
            }
            else if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int fixedValue))
                SetCounterValue(name, fixedValue);
            else
                GameLog.error("Random counter " + name + " is not a number: " + text, Section);
        }
    }

    // ---- flags (sent to the server) ----

    public double GetFlagValue(string name) => GetFlagValue(name, 0);

    public double GetFlagValue(string name, int defaultValue) => Flags.TryGetValue(name, out var v) ? v : defaultValue;

    public bool HasSeenFlag(string name) => GetFlagValue(name) > 0;

    public void setFlag(string flagName, int amount)
    {
        // The local value is replaced before the transaction is queued, so reads see it without
        // waiting for the server.
        Flags[flagName] = amount;
        QueueSetFlag(flagName, amount);
    }

    /// <summary>Adds one locally; the server is told 1, as it keeps its own count.</summary>
    public void incrementFlag(string flagName)
    {
        Flags[flagName] = (Flags.TryGetValue(flagName, out var v) ? v : 0) + 1;
        QueueSetFlag(flagName, 1);
    }

    public void resetFlags()
    {
        // A new dictionary is assigned instead of clearing the old one, so a reference taken
        // earlier keeps the old flags.
        Flags = new Dictionary<string, double>(StringComparer.Ordinal);
        PlayerTransactions.Queue(new ResetFlagsTransaction());
    }

    private static void QueueSetFlag(string flagName, int amount) => PlayerTransactions.Queue(new SetFlagTransaction(flagName, amount));

    public void onIncrementFlagCompleted(Kethrune.Net.BaseTransaction? transaction)
    {
        // Only logs the outcome and leaves the local flag as it is; null or another kind of
        // transaction counts as a failure.
        if (transaction is SetFlagTransaction) GameLog.debug("set flag transaction complete", Section);
        else GameLog.fatal("set flag transaction failed");
    }

    // ---- history (local only) ----

    public double GetPlayerHistoryValue(string name) => PlayerHistory.TryGetValue(name, out var v) ? v : 0;

    public void UpdatePlayerHistory(string name, double deltaVal, double defaultValue)
    {
        // The default is only the starting point of a new name: with default 10 and delta 5 the
        // first call stores 15 and the next one 20.
        if (!PlayerHistory.TryGetValue(name, out var v)) v = defaultValue;
        PlayerHistory[name] = v + deltaVal;
    }

    // ---- tickers (local only) ----

    public void AddTicker(string tickerName) => AddTicker(tickerName, Now);

    public void AddTicker(string tickerName, double tickerTime)
    {
        if (Tickers.ContainsKey(tickerName)) GameLog.warn("Adding a ticker that already exists: " + tickerName, Section);
        Tickers[tickerName] = tickerTime;
    }

    /// <summary>
    /// Returns -1 for a ticker that does not exist, so callers can tell it from a stored time of 0.
    /// </summary>
    public double GetTicker(string tickerName) => Tickers.TryGetValue(tickerName, out var v) ? v : -1;

    public void ClearTicker(string tickerName) => Tickers.Remove(tickerName);

    public void PauseTicker(string tickerName)
    {
        if (!Tickers.ContainsKey(tickerName))
        {
            GameLog.warn("Pausing a ticker that doesnt exist: " + tickerName, Section);
            return;
        }
        // The ticker's own time stays unchanged during the pause; only the moment of pausing is
        // noted, for UnpauseTicker to measure from.
        PausedTickers[tickerName] = Now;
    }

    /// <summary>
    /// Moves the ticker forward by the length of the pause, so its distance from now is what it was
    /// when paused. A ticker at 1000, paused at 5000 and resumed at 8000, moves to 4000 and the
    /// call returns 3000. A ticker that is missing or not paused gives 0 and changes nothing.
    /// </summary>
    public double UnpauseTicker(string tickerName)
    {
        if (!Tickers.TryGetValue(tickerName, out var t) || !PausedTickers.TryGetValue(tickerName, out var pausedAt)) return 0;
        double duration = Now - pausedAt;
        Tickers[tickerName] = t + duration;
        PausedTickers.Remove(tickerName);
        GameLog.warn("Bumping up " + JsonValues.Num(duration), Section);
        return duration;
    }

    public bool IsTickerPaused(string tickerName) => PausedTickers.ContainsKey(tickerName);

    /// <summary>
    /// The first call records the end time as a ticker under the research name, and later calls
    /// leave that entry alone. Whether the research is done depends on the time passed in, not on
    /// the stored one, and an end time equal to now counts as done.
    /// </summary>
    public bool CheckResearchTimerTick(double timeEnd, string researchName)
    {
        if (!Tickers.ContainsKey(researchName)) Tickers[researchName] = timeEnd;
        return timeEnd <= Now;
    }

    // ---- clock ----

    /// <summary>The player's now: projected server time plus the whole hours of "admin_offset_hours".</summary>
    public long PlayerNowTime => (long)Now + (long)Math.Truncate(GetCounterValue(ADMIN_OFFSET_HOURS)) * 3_600_000L;
}
