/*
 * Builds a suggested name from three independent random draws on the shared game random source, so
 * nothing checks that a name is free or unused.
 */
using System.Globalization;

namespace Kethrune.Core;

/// <summary>Suggested screen names such as "WinterFrost7".</summary>
public static class FantasyNameGenerator
{
    public static readonly string[] FirstNames =
    {
        "Kane", "Plain", "Winter", "Westbrook", "Jade", "Wind", "Fire", "Water", "Moon", "Rain", "Zephyr", "Thunder",
    };

    /// <summary>
    /// "Jade" is in both lists, so "JadeJade" followed by a number is a possible result.
    /// </summary>
    public static readonly string[] LastNames =
    {
        "Longbow", "Strider", "Dryden", "Gladstone", "Jade", "Dorset", "Hastings", "Firstsnow", "Snowdon", "Sagar",
        "Graeme", "Newberry", "Grim", "Harbinger", "Bringer", "Firstborn", "Quickblood", "Frost",
    };

    public static string GenerateFirstName() => FirstNames[GameRandom.Source.Next(FirstNames.Length)];
    public static string GenerateLastName() => LastNames[GameRandom.Source.Next(LastNames.Length)];
    /// <summary>
    /// The upper bound is exclusive, so the suffix runs from 1 to 18.
    /// </summary>
    public static string GenerateSuffix() => GameRandom.Source.Next(1, 19).ToString(CultureInfo.InvariantCulture);
    public static string GenerateName() => GenerateFirstName() + GenerateLastName() + GenerateSuffix();
}
