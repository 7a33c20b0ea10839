namespace Kethrune.Content;

/// <summary>The currency fields of an event template that the special resource names stand for.</summary>
public interface IGenericEventCurrencies
{
    bool IsGeneric { get; }
    string? EventCurrencyId { get; }
    string? EventPackCurrencyId { get; }
    string? SecondaryCurrency { get; }
    string? EntryKey { get; }
    string? EventKey1 { get; }
    string? EventKey2 { get; }
    string? EventKey3 { get; }
    string? EventKey4 { get; }
}
