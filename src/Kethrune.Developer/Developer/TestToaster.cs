/*
 * Shows a randomly picked blurb through the HUD's icon toaster, with the same constant as first
 * and last argument.
 */
using Kethrune.Player;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>A test toast with one of a few fixed texts.</summary>
public static class TestToaster
{
    public const string ToasterName = "TEST_TOASTER";

    public static readonly IReadOnlyList<string> TEST_BLURBS =
        ["Toast!", "Hello, realm.", "A test toaster.", "Heroes ahoy!", "Nothing to see here.", "Crumbs everywhere.", "Still toasting."];

    public static void Create(Kethrune.Shell.GameContext game)
    {
        // The upper bound is exclusive, so seven texts give indexes 0 to 6.
        string blurb = TEST_BLURBS[GameRandom.Source.Next(TEST_BLURBS.Count)];
        game.Get<IHud>().ShowIconToaster(ToasterName, blurb, "", ToasterName);
    }
}
