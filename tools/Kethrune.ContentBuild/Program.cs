/*
 * Runs the content build from the command line: Main passes the content and output folders to
 * ContentBuilder.BuildLocked and prints the counts it returns. The exit code is 0 when built, 1
 * for a build, I/O or access error told on stderr, and 2 for a wrong number of arguments.
 */
namespace Kethrune.ContentBuild;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Kethrune.ContentBuild <contentDir> <outDir>");
            return 2;
        }
        Kethrune.Engine.NativeHeap.ReturnLargeBlocksOnFree();
        try
        {
            var result = ContentBuilder.BuildLocked(args[0], args[1], Console.Out);
            Console.WriteLine($"content build: {result.Packages.Count} package(s), {result.FilesWritten} written, " +
                              $"{result.FilesUnchanged} unchanged, {result.FilesRemoved} removed");
            return 0;
        }
        catch (ContentBuildException ex)
        {
            Console.Error.WriteLine($"content build: error: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"content build: error: {ex.Message}");
            return 1;
        }
    }
}
