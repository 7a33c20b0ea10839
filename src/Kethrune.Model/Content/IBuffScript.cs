namespace Kethrune.Content;

/// <summary>The part of an event script component that buff-script holders read.</summary>
public interface IBuffScript
{
    List<string> MemberEntityIds { get; }
}
