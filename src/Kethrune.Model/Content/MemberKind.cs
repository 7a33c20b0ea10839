namespace Kethrune.Content;

/// <summary>What a settable component member holds, which decides the template values it accepts.</summary>
public enum MemberKind
{
    Int,
    Long,
    Float,
    Double,
    Text,
    Flag,
    Enum,
    Any,
}
