using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Kethrune.ContentBuild.Art;

/// <summary>
/// An npm package the content build takes art from, pinned by name, version and the registry's integrity hash. It is
/// fetched with "npm pack" once into a cache folder outside the repository and checked against the pin every time
/// before anything is read from it, so a copy that is not the pinned one is never used.
/// </summary>
public static class NpmPackage
{
    /// <summary>A pinned package; <paramref name="Path"/> is the file that pins it, named in every error about it.</summary>
    public sealed record Pin(string Package, string Version, string Integrity, string Path)
    {
        public string Id => Package + "@" + Version;
        public string Fingerprint => Id + " " + Integrity;
        /// <summary>The tarball's name in the cache folder, as "npm pack" writes it.</summary>
        public string FileName => Package.TrimStart('@').Replace('/', '-') + "-" + Version + ".tgz";
    }

    /// <summary>The pin in <paramref name="element"/> ("package", "version", "integrity"); <paramref name="at"/> is its place in the file.</summary>
    /// <exception cref="ContentBuildException">A key is missing or the integrity is not a sha512 one.</exception>
    public static Pin ReadPin(JsonElement element, string path, string at = "")
    {
        string Get(string key) => element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        var pin = new Pin(Get("package"), Get("version"), Get("integrity"), path);
        if (pin.Package.Length == 0 || pin.Version.Length == 0 || !pin.Integrity.StartsWith("sha512-", StringComparison.Ordinal))
            throw new ContentBuildException($"{path}: {at}needs \"package\", \"version\" and an \"integrity\" of the form \"sha512-...\"");
        return pin;
    }

    /// <summary>The folder fetched packages are kept in: KETHRUNE_CACHE, else the user's cache folder.</summary>
    public static string DefaultCacheFolder()
    {
        string? env = Environment.GetEnvironmentVariable("KETHRUNE_CACHE");
        if (!string.IsNullOrEmpty(env)) return System.IO.Path.Combine(env, "npm");
        string? xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return System.IO.Path.Combine(baseDir, "kethrune", "npm");
    }

    /// <summary>The pinned package's tarball in the cache, fetched when it is not there or not the pinned one.</summary>
    /// <exception cref="ContentBuildException">npm is missing or fails, or the package's hash is not the pinned one.</exception>
    public static string Open(Pin pin, string cacheFolder, string npm = "npm")
    {
        Directory.CreateDirectory(cacheFolder);
        string file = System.IO.Path.Combine(cacheFolder, pin.FileName);
        if (!File.Exists(file) || IntegrityOf(file) != pin.Integrity)
        {
            if (File.Exists(file)) File.Delete(file);
            Fetch(pin, cacheFolder, file, npm);
        }
        string actual = IntegrityOf(file);
        if (actual != pin.Integrity)
        {
            File.Delete(file);
            throw new ContentBuildException($"{pin.Path}: {pin.Id} fetched with integrity {actual}, " +
                                            $"not the pinned {pin.Integrity}; refusing to use it");
        }
        return file;
    }

    /// <summary>The bytes of the named entries of a tarball ("package/..." paths); names it lacks are left out.</summary>
    public static Dictionary<string, byte[]> Read(string tarball, IReadOnlyCollection<string> entries)
    {
        var wanted = new HashSet<string>(entries, StringComparer.Ordinal);
        var found = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var gz = new GZipStream(File.OpenRead(tarball), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (found.Count < wanted.Count && tar.GetNextEntry() is { } entry)
        {
            if (!wanted.Contains(entry.Name) || entry.DataStream == null || found.ContainsKey(entry.Name)) continue;
            using var copy = new MemoryStream();
            entry.DataStream.CopyTo(copy);
            found[entry.Name] = copy.ToArray();
        }
        return found;
    }

    public static string IntegrityOf(string file)
    {
        using var s = File.OpenRead(file);
        return "sha512-" + Convert.ToBase64String(SHA512.HashData(s));
    }

    // Into a folder of its own, then moved into place: builds running side by side never read half a file.
    private static void Fetch(Pin pin, string cacheFolder, string file, string npm)
    {
        string staging = System.IO.Path.Combine(cacheFolder, "fetch-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(staging);
        try
        {
            Pack(pin, staging, System.IO.Path.Combine(staging, pin.FileName), npm);
            File.Move(System.IO.Path.Combine(staging, pin.FileName), file, overwrite: true);
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); } catch (IOException) { }
        }
    }

    private static void Pack(Pin pin, string folder, string file, string npm)
    {
        var psi = new ProcessStartInfo(npm)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { "pack", pin.Id, "--pack-destination", folder, "--silent" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new ContentBuildException($"{pin.Path}: fetching {pin.Id} needs npm, and '{npm}' cannot be run " +
                                            $"({ex.Message}); install Node.js with npm (Debian: apt-get install npm)");
        }
        if (p == null) throw new ContentBuildException($"{pin.Path}: '{npm}' did not start");
        using (p)
        {
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(300_000))
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                throw new ContentBuildException($"{pin.Path}: 'npm pack {pin.Id}' did not finish in 5 minutes");
            }
            if (p.ExitCode != 0 || !File.Exists(file))
                throw new ContentBuildException($"{pin.Path}: 'npm pack {pin.Id}' failed ({p.ExitCode}): {stderr.Result.Trim()}");
        }
    }
}
