namespace Kethrune.Rigs;

/// <summary>A rig set up without a part it cannot do without.</summary>
public sealed class MissingComponentException(string message) : Exception(message);
