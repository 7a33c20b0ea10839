using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// A card a won battle drops is made twice: by the device as the victory shows it, and by the server, which names it
/// with its own id in the battle report's answer. Whichever comes second, the device's card takes the server's id,
/// so later calls that name the card (a squad save, a ritual) name one the server holds.
/// </summary>
public sealed class DropCardIds
{
    private readonly List<(string Template, string Id)> _serverIds = new();
    private readonly List<GameObject> _waiting = new();

    private static DropCardIds S => HostItems.Current.Get<DropCardIds>();

    /// <summary>The device made a dropped card: it takes an id the server has already given, else waits for one.</summary>
    public static void Made(GameObject card)
    {
        var s = S;
        string? template = card.GetEntityTemplateId();
        int at = s._serverIds.FindIndex(p => p.Template == template);
        if (at < 0)
        {
            s._waiting.Add(card);
            return;
        }
        Name(card, s._serverIds[at].Id);
        s._serverIds.RemoveAt(at);
    }

    /// <summary>The server gave a dropped card of the template this id: a waiting card takes it, else it is kept for the next.</summary>
    public static void Given(string template, string id)
    {
        var s = S;
        s._waiting.RemoveAll(c => !c.IsAlive);
        int at = s._waiting.FindIndex(c => c.GetEntityTemplateId() == template);
        if (at < 0)
        {
            s._serverIds.Add((template, id));
            return;
        }
        Name(s._waiting[at], id);
        s._waiting.RemoveAt(at);
    }

    private static void Name(GameObject card, string id)
    {
        if (card.GetComponent<KethruneGameObjectComponent>() is { } root) root.EntityId = id;
    }
}
