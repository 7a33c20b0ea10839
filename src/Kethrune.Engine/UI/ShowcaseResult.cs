namespace Kethrune.Engine;

/// <summary>What opening one template or scene on its own gave: its root, the errors logged meanwhile and its empty slots.</summary>
public sealed record ShowcaseResult(string Subject, string? Fixture, GameObject? Root, IReadOnlyList<string> Errors, IReadOnlyList<string> EmptySlots)
{
    public bool Ok => Root != null && Errors.Count == 0 && EmptySlots.Count == 0;

    public override string ToString() => Ok
        ? $"{Subject}: ok"
        : $"{Subject}{(Fixture != null ? " with " + Fixture : "")}: {(Root == null ? "not built; " : "")}"
          + string.Join("; ", Errors.Concat(EmptySlots.Select(s => "empty slot " + s)));
}
