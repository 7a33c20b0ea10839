using Kethrune.Core;

namespace Kethrune.Contracts;

/// <summary>
/// Facts one feature tells the others without knowing who listens ("research complete", "guild updated", "wallet
/// changed"). One bus per host, kept in its items: a feature asks the view it was handed
/// (<c>game.State&lt;GameEvents&gt;()</c>); a listener that throws is logged and the others still hear the fact.
/// </summary>
public sealed class GameEvents
{
    private readonly Dictionary<Type, List<Delegate>> _listeners = new();

    /// <summary>Listens for facts of type <typeparamref name="T"/> until the returned handle is disposed.</summary>
    public IDisposable Subscribe<T>(Action<T> listener) where T : notnull
    {
        if (!_listeners.TryGetValue(typeof(T), out var list)) _listeners[typeof(T)] = list = [];
        list.Add(listener);
        return new Subscription(() => list.Remove(listener));
    }

    public void Publish<T>(T fact) where T : notnull
    {
        if (!_listeners.TryGetValue(typeof(T), out var list)) return;
        // A copy: a listener may subscribe or leave while the fact goes round.
        foreach (var listener in list.ToArray())
        {
            try
            {
                ((Action<T>)listener)(fact);
            }
            catch (Exception ex)
            {
                GameLog.error("A listener of " + typeof(T).Name + " failed: " + ex, "GameEvents");
            }
        }
    }

    private sealed class Subscription(Action leave) : IDisposable
    {
        private Action? _leave = leave;

        public void Dispose()
        {
            _leave?.Invoke();
            _leave = null;
        }
    }
}

/// <summary>A research finished on the server's clock.</summary>
public sealed record ResearchComplete(string ResearchId);

/// <summary>The player's guild record changed (joined, left, its members or presence).</summary>
public sealed record GuildUpdated;

/// <summary>A currency of the wallet changed, with its new amount.</summary>
public sealed record WalletChanged(string CurrencyId, double Amount);

/// <summary>The server opened a card pack of this template for the player.</summary>
public sealed record CardPackOpened(string PackTemplate);

/// <summary>A batch reply carried "guildUpdates" for the signed-in player's guild.</summary>
public sealed record GuildUpdatesArrived(Dictionary<string, object?> Updates);

/// <summary>The server used up an inbox message (a battle log answered by its revenge): it leaves the inbox.</summary>
public sealed record InboxMessageUsed(string MessageId);

/// <summary>The player's squad has fallen in a fight.</summary>
public sealed record SquadFell;

/// <summary>A fallen squad was brought back.</summary>
public sealed record SquadRevived;
