namespace Kethrune.Rules;

/// <summary>A popup the battle asks the presentation to open; the texts are already localised.</summary>
public sealed record BattlePopupRequest(BattlePopupKind Kind, string Title, string Body, string? ItemTemplateId = null, string? CallbackName = null);
