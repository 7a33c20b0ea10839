/*
 * Turns the program's arguments into server options. TryParse fills in the defaults first, then
 * reads the switches from left to right and overwrites them, stopping at the first mistake. The
 * environment comes in as a function, so the caller decides where the variables are read from.
 */
using System.Globalization;
using System.Net;
using Kethrune.DevServer.Residents;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Hosting;

/// <summary>The standalone program's switches.</summary>
internal static class DevServerCommandLine
{
    public const int DefaultPort = 8080;

    /// <summary>
    /// The port and folder defaults are plain text here, so a change to DefaultPort or
    /// DefaultDataDir must be repeated by hand.
    /// </summary>
    public const string Usage =
        "usage: Kethrune.DevServer [--port N] [--data-dir DIR] [--content-dir DIR]\n" +
        "  --port N          port on 127.0.0.1 (default 8080, 0 for any free port)\n" +
        "  --data-dir DIR    database folder (default $XDG_DATA_HOME/Kethrune/devserver)\n" +
        "  --content-dir DIR content to serve (default 'content' beside the program)\n" +
        "  --developer ID    give the account with this platform user id the developer calls (repeatable)\n" +
        "  --residents N     residents a new database is given (default: the content's number; 0 for none)\n" +
        "  --allow-local-payments  take the local store's payments; it takes no money, so its products are free to\n" +
        "                    every account of this server (off by default)\n" +
        "  --allow-local-video-rewards  pay the rewarded videos' gems; the local stand-in plays no advert, so they are\n" +
        "                    free to every account of this server (off by default)";

    /// <summary>False with the reason when the switches are wrong; <paramref name="help"/> when asked for usage.</summary>
    public static bool TryParse(string[] args, Func<string, string?> environment, out DevServerOptions options, out bool help, out string error)
    {
        // Set before the loop because out parameters need a value on each return. After a false
        // result the options hold the defaults plus whatever was read before the mistake.
        options = new DevServerOptions
        {
            Port = DefaultPort,
            DataDir = DefaultDataDir(environment("XDG_DATA_HOME"), environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)),
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"),
            WarmUpReplays = true,
            WarmUpRequests = true,
            ResidentsBeside = true,
        };
        help = false;
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name is "-h" or "--help")
            {
                // Help ends the parse with success, so later arguments go unchecked and the caller
                // must look at help before using the options.
                help = true;
                return true;
            }
            if (name == "--allow-local-payments")
            {
                options.LocalPayments = true;
                continue;
            }
            if (name == "--allow-local-video-rewards")
            {
                options.LocalVideoRewards = true;
                continue;
            }
            // Checked before a value is looked for, so a mistyped last switch is reported as
            // unknown, not as lacking a value. A new switch that takes a value must be added here
            // and in the switch below.
            if (name is not ("--port" or "--data-dir" or "--content-dir" or "--developer" or "--residents"))
            {
                error = $"unknown switch '{name}'";
                return false;
            }
            if (i + 1 >= args.Length || args[i + 1].Length == 0)
            {
                error = $"{name} needs a value";
                return false;
            }
            // Steps onto the value, and the loop's own increment then passes it: for "--port 9000"
            // at index 0, i becomes 1 here and 2 next round.
            string value = args[++i];
            switch (name)
            {
                case "--port":
                    // NumberStyles.None takes digits only, so "-1" and "+80" fail to parse and
                    // only the upper bound needs a test: 65535 passes, 65536 does not.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > IPEndPoint.MaxPort)
                    {
                        error = $"bad port '{value}' (0 to {IPEndPoint.MaxPort})";
                        return false;
                    }
                    options.Port = port;
                    break;
                case "--data-dir":
                    options.DataDir = value;
                    break;
                case "--developer":
                    // Adds to a list, while a repeated --port or --data-dir keeps its last value.
                    options.DeveloperUserIds.Add(value);
                    break;
                case "--residents":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int residents) || residents > ResidentContent.MaxPlayers)
                    {
                        error = $"bad number of residents '{value}' (0 to {ResidentContent.MaxPlayers})";
                        return false;
                    }
                    // 0 turns residents off. Without this switch neither property is touched here.
                    options.Residents = residents > 0;
                    options.ResidentCount = residents;
                    break;
                default:
                    // Only --content-dir can get here, since the check above let no other name
                    // through.
                    options.ContentDir = value;
                    break;
            }
        }
        return true;
    }

    /// <summary>The XDG data home (or ~/.local/share when unset or relative) + Kethrune/devserver.</summary>
    public static string DefaultDataDir(string? xdgDataHome, string home)
    {
        // With home /home/u, a relative "data" is ignored and gives
        // /home/u/.local/share/Kethrune/devserver, while "/srv/x" gives /srv/x/Kethrune/devserver.
        string dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "Kethrune", "devserver");
    }
}
