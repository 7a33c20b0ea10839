/*
 * Turns the program's arguments into one immutable options record, or into a single sentence
 * saying why they were refused. Parse walks the list from left to right, with TryValue consuming
 * the argument after a switch that takes one, and gives up at the first problem. Nothing is
 * printed or started here: Program.Run writes the error and the usage text to standard error and
 * returns 2, prints the usage for a help request, or hands the options to GameRunner.
 */
using System.Globalization;

namespace Kethrune.Desktop;

/// <summary>The program's switches.</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside the switch in Parse, so a switch added there has to be described here
    /// too.
    /// </summary>
    public const string Usage = """
        usage: Kethrune.Desktop [switches]
          --server URL        use the game server at URL (default: start the local server in-process)
          --headless          no window; frames are paced in real time
          --frames N          stop after N frames
          --screenshot FILE   save the last frame (a PNG; headless writes the draw list as text)
          --until-scene NAME  stop with exit 0 once scene NAME is active; exit 3 if --frames runs out first
          --data-dir DIR      user data folder (default: $XDG_DATA_HOME/Kethrune or ~/.local/share/Kethrune)
          --developer         the developer build: developer tools, keys and server calls
          --server-choice LABEL=URL
                              with --developer: a game server the start-up's server choice offers
                              besides the default one (repeatable, up to six)
          --open-link URL     open a link from a mail once the game is up (a password reset: kethrune://reset-password?token=...)
          --help              show this text
        """;

    /// <summary>
    /// Exactly one half of the result is set. No arguments give the default options; a repeated
    /// switch overwrites its earlier value, except --server-choice, which adds to the list.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? error = null;
            // Matching is exact and case-sensitive, so "--frames=5" ends up as an unknown switch.
            switch (arg)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--developer": o = o with { Developer = true }; break;
                // Parsing goes on after this, so a bad switch later in the line still yields the
                // error instead of the help.
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--server":
                    if (TryValue(args, ref i, arg, out var url, out error))
                    {
                        // The scheme test also catches "localhost:8080", which parses as an
                        // absolute address with the scheme "localhost". The closing slash matters
                        // because GameRunner appends "api/" and "content/" directly.
                        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                            error = $"--server needs an http or https address, not '{url}'";
                        else o = o with { ServerUrl = url.EndsWith('/') ? url : url + "/" };
                    }
                    break;
                case "--frames":
                    if (TryValue(args, ref i, arg, out var n, out error))
                    {
                        // NumberStyles.None takes digits only: "+5", "-5" and "1,000" are refused,
                        // as is a number too large for an int.
                        if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                            error = $"--frames needs a whole number of at least 1, not '{n}'";
                        else o = o with { Frames = frames };
                    }
                    break;
                case "--screenshot":
                    if (TryValue(args, ref i, arg, out var file, out error)) o = o with { ScreenshotPath = file };
                    break;
                case "--until-scene":
                    if (TryValue(args, ref i, arg, out var scene, out error)) o = o with { UntilScene = scene };
                    break;
                case "--server-choice":
                    if (TryValue(args, ref i, arg, out var choice, out error))
                    {
                        // Splits at the first '=', so later ones stay in the address. With none
                        // (-1) or an empty label (0), both parts stay empty and the check below
                        // refuses them.
                        int eq = choice.IndexOf('=');
                        string label = eq > 0 ? choice[..eq].Trim() : "";
                        string address = eq > 0 ? choice[(eq + 1)..].Trim() : "";
                        if (label.Length == 0 || !Uri.TryCreate(address, UriKind.Absolute, out var at) || (at.Scheme != Uri.UriSchemeHttp && at.Scheme != Uri.UriSchemeHttps))
                            error = $"--server-choice needs LABEL=URL with an http or https address, not '{choice}'";
                        else o = o with { ServerChoices = [.. o.ServerChoices, (label, address.EndsWith('/') ? address : address + "/")] };
                    }
                    break;
                case "--open-link":
                    if (TryValue(args, ref i, arg, out var link, out error))
                    {
                        // Long links are cut to 60 characters in the message.
                        if (!link.StartsWith("kethrune://", StringComparison.OrdinalIgnoreCase) || link.Length > 512)
                            error = $"--open-link needs a kethrune:// link, not '{(link.Length > 60 ? link[..60] + "..." : link)}'";
                        else o = o with { OpenLink = link };
                    }
                    break;
                case "--data-dir":
                    if (TryValue(args, ref i, arg, out var dir, out error)) o = o with { DataDir = dir };
                    break;
                default:
                    error = $"unknown switch '{arg}'";
                    break;
            }
            if (error != null) return new CommandLineResult(null, error);
        }
        return new CommandLineResult(o, null);
    }

    /// <summary>
    /// Moves i onto the value only on success, so the loop's own increment then steps past it: for
    /// "--frames 5 --headless", i goes from 0 to 1 here and the loop continues at 2. A value with a
    /// single dash is accepted.
    /// </summary>
    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        // A following switch is not a value: "--screenshot --headless" forgot the file.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
        {
            value = "";
            error = $"{name} needs a value";
            return false;
        }
        value = args[++i];
        error = null;
        return true;
    }
}
