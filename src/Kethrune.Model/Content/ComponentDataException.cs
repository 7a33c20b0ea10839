namespace Kethrune.Content;

/// <summary>Template data that a component cannot take; it stops the build of that template.</summary>
public sealed class ComponentDataException : Exception
{
    public ComponentDataException(string message) : base(message) { }
}
