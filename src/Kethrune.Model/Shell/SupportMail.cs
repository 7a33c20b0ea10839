namespace Kethrune.Shell;

/// <summary>The support mail address ("supportEmail=" of the packaged environment file), per host; empty until the operator sets one.</summary>
public sealed class SupportMail
{
    public string Address { get; set; } = "";
}
