namespace Kethrune.Player;

/// <summary>The fields of a research template that research slots read.</summary>
public interface IResearchTemplate
{
    /// <summary>Duration in minutes.</summary>
    double Time { get; }
    /// <summary>The "Purchase" set: what starting costs.</summary>
    RequirementCollection? Cost { get; }
    /// <summary>The "Consumes" set: what starting uses up.</summary>
    RequirementCollection? Consumes { get; }
    List<Grant> Grants { get; }
    string? SubType { get; }
    /// <summary>The "Requirements" set that unlocks the research.</summary>
    RequirementCollection? Requirements { get; }
}
