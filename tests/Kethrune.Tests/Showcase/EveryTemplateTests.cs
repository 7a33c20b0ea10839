/*
 * Opens the registered templates through the showcase catalogue and joins the failures into one
 * message, so a single run names them all; the two named subjects guard against a list that lacks
 * them.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.Tests.Showcase;

public class EveryTemplateTests
{
    [Fact]
    public void EveryRegisteredTemplateBuildsWithoutAnErrorOrAnEmptySlot()
    {
        var results = ShowcaseCatalog.OpenEveryTemplate(ShowcaseCatalog.UiSprites);
        Assert.Contains(results, r => r.Subject == "OKPopup");
        Assert.Contains(results, r => r.Subject == MainGame.TEMPLATE_NAME);
        var failed = results.Where(r => !r.Ok).Select(r => r.ToString()).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
    }
}
