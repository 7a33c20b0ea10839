/*
 * Parses the arguments and exits with the code of the one run they select.
 */
using Kethrune.Showcase;

var options = ShowcaseOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(ShowcaseOptions.Usage);
    return 2;
}
// Given several of these check flags, only the first tested runs, and any subject is ignored.
return options.CheckGlyphPages ? GlyphPageCheck.Run(Console.Out)
    : options.CheckTextureResidency ? TextureResidencyCheck.Run(Console.Out)
    : options.CheckPopupLayer ? PopupLayerCheck.Run(Console.Out)
    : ShowcaseRunner.Run(options, Console.Out);
