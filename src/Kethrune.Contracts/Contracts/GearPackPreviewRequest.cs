namespace Kethrune.Contracts;

/// <summary>
/// The gear reveal ("GearRevealPopup") asked for a pack's preview: example items of what it holds, nothing bought.
/// A plain pack id asks for the reveal of a bought pack instead.
/// </summary>
public sealed record GearPackPreviewRequest(string GearPackId);
