using Kethrune.Shell;

namespace Kethrune.Developer;

/// <summary>One developer operation: the name a button file may give, its default label and what it does.</summary>
public sealed record DevSettingsOperation(string Name, string Title, Action<GameContext> Run);
