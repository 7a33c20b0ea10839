namespace Kethrune.Player;

/// <summary>Grants just given, to be shown with a title and a line: what the reward popup is opened with.</summary>
public sealed record GrantsShown(string Title, string ContextLine, List<Grant> Grants);
