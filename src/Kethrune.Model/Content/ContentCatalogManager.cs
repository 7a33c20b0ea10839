/*
 * Serves flattened templates from a zip archive kept in ContentLocation. Init compares the stored
 * version with GAME_SETTINGS_VERSION: on a match it opens the archive, otherwise it deletes the
 * extracted files and downloads the archive again. GetRawJSON extracts an entry into the Data
 * folder on first request and reads it from there afterwards. Init has to come first, because
 * extracted files carry no version and only Init removes those of another one. Zip and Entries
 * belong together: OpenArchive fills them and CloseArchive empties them.
 */
using System.IO.Compression;
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>
/// Keeps the archive of flattened templates of the current content version on the device and hands out
/// flattened templates by id. Used only when the build asks for it; devices take the template package.
/// </summary>
public sealed class ContentCatalogManager
{
    public const string ARCHIVE_FILE = "GameData.zip";
    public const string VERSION_FILE = "CONTENT_VERSION.txt";
    public const string DATA_FOLDER = "Data";
    private const string Section = "ContentCatalogManager";

    /// <summary>
    /// Stays uncalled when the download gives null or when storing it throws one of the caught
    /// exceptions.
    /// </summary>
    public Action? OnComplete;
    public string ContentLocation;
    public string? ContentVersion;
    public string? LoadingVersion;
    public ZipArchive? Zip;
    /// <summary>
    /// Keyed by file name without folders, so of two entries with the same name the later one
    /// counts. The entries can be opened only while Zip is open.
    /// </summary>
    public Dictionary<string, ZipArchiveEntry> Entries = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared by all extractions, so GetRawJSON must not run on two threads at once.
    /// </summary>
    public byte[] CopyBuffer = new byte[4096];

    private readonly CatalogDownloader m_downloader;

    /// <summary>A manager of the archive in <paramref name="contentLocation"/> (the user data folder), fetched with <paramref name="downloader"/> (HTTP).</summary>
    public ContentCatalogManager(string? contentLocation = null, CatalogDownloader? downloader = null)
    {
        ContentLocation = contentLocation ?? PlatformFacts.UserDataFolder;
        m_downloader = downloader ?? CatalogDownloader.Http;
    }

    private string ArchivePath => Path.Combine(ContentLocation, ARCHIVE_FILE);
    private string VersionPath => Path.Combine(ContentLocation, VERSION_FILE);
    private string DataPath => Path.Combine(ContentLocation, DATA_FOLDER);

    public static string ArchiveUrl()
    {
        // Staging reads the prod archive: "staging" gives an address ending in "_prod.bundle",
        // while "dev" would give "_dev.bundle".
        string env = GameConstants.ENVIRONMENT == "staging" ? "prod" : GameConstants.ENVIRONMENT;
        return GameConstants.BASE_STATIC_URL + "assets/versioned/localeSheets/" + GameConstants.GAME_SETTINGS_VERSION + "/LocaleSheets_EN_" + env + ".bundle";
    }

    /// <summary>Makes sure the archive of the current content version is here, then calls back.</summary>
    public void Init(Action callback)
    {
        // OpenArchive returns early while Zip is set, and an open file could block overwriting the
        // archive, so the old one must be closed first.
        CloseArchive();
        OnComplete = callback;
        if (!File.Exists(VersionPath))
        {
            GameLog.warn("NO CONTENT FOUND", Section);
            ContentVersion = null;
        }
        else
        {
            ContentVersion = File.ReadAllText(VersionPath);
            GameLog.warn("Loaded version " + ContentVersion, Section);
        }
        // The comparison is exact and the file text is not trimmed, so a stray line break in it
        // counts as another version.
        if (ContentVersion == null || ContentVersion != GameConstants.GAME_SETTINGS_VERSION)
        {
            // GetRawJSON prefers an extracted file to the archive, so leftovers would be served as
            // templates of the new version.
            if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
            Download();
        }
        else
        {
            OpenArchive();
            OnComplete?.Invoke();
        }
    }

    private void Download()
    {
        LoadingVersion = GameConstants.GAME_SETTINGS_VERSION;
        string url = ArchiveUrl();
        GameLog.warn("Game Settings URL: " + url, Section);
        var fetch = m_downloader.Fetch;
        fetch(url, bytes =>
        {
            if (bytes == null)
            {
                GameLog.error("Downloading the content library failed: " + url, Section);
                return;
            }
            try
            {
                Directory.CreateDirectory(ContentLocation);
                File.WriteAllBytes(ArchivePath, bytes);
                Directory.CreateDirectory(DataPath);
                OpenArchive();
                ContentVersion = LoadingVersion;
                // Written last: if an exception ends the storing earlier, the version file stays
                // as it was and the next Init downloads again.
                File.WriteAllText(VersionPath, ContentVersion ?? "");
                GameLog.warn("Loaded content library successfully, new version is " + ContentVersion, Section);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                GameLog.error("Storing the content library failed: " + ex.Message, Section);
                return;
            }
            OnComplete?.Invoke();
        });
    }

    internal static void DefaultDownload(string url, Action<byte[]?> done) =>
        HttpRequest.Get(url).Send(EngineHost.Current, r => done(r.IsSuccess ? r.Bytes : null));

    private void OpenArchive()
    {
        if (Zip != null) return;
        try
        {
            Zip = ZipFile.OpenRead(ArchivePath);
            Entries.Clear();
            // Folder entries have an empty Name and are left out.
            foreach (var entry in Zip.Entries)
                if (entry.Name.Length > 0) Entries[entry.Name] = entry;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            GameLog.error("Cannot open the content library: " + ex.Message, Section);
            Zip = null;
        }
    }

    private void CloseArchive()
    {
        Zip?.Dispose();
        Zip = null;
        Entries.Clear();
    }

    /// <summary>
    /// The flattened template of an id, or null. The id becomes a file name on the device, so an id that is not a
    /// bare name ("../x", separators) is refused.
    /// </summary>
    public Dictionary<string, object?>? GetRawJSON(string id)
    {
        string fileName = id + ".json.txt";
        if (!PackageNames.TryCombine(DataPath, fileName, out var path)) return null;
        if (!File.Exists(path))
        {
            OpenArchive();
            if (Entries.TryGetValue(fileName, out var entry))
            {
                try
                {
                    Directory.CreateDirectory(DataPath);
                    using var input = entry.Open();
                    using var output = File.Create(path);
                    int n;
                    while ((n = input.Read(CopyBuffer, 0, CopyBuffer.Length)) > 0) output.Write(CopyBuffer, 0, n);
                }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    GameLog.error("Cannot take " + fileName + " out of the content library: " + ex.Message, Section);
                    // Both streams are disposed before the catch block runs, so they do not hold
                    // the file open here. A partly written file left behind would pass the
                    // File.Exists test on the next request and be read as the template.
                    try { File.Delete(path); } catch (IOException) { }
                    return null;
                }
            }
        }
        if (File.Exists(path))
        {
            Json.TryParse(File.ReadAllText(path, Encoding.UTF8), out var value, out _);
            return value as Dictionary<string, object?>;
        }
        GameLog.warn("Could not find an ET by ID " + id + " " + path, Section);
        return null;
    }

    public EntityTemplateIndex? LoadIndex(EngineHost host)
    {
        // The catalog stores its index under this id when it is loaded with SkipGameObjects.
        var json = GetRawJSON("Index");
        return json == null ? null : EntityTemplateIndex.LoadFromJSON(host, json);
    }
}

/// <summary>Fetches an address and calls back with its bytes, or null on failure; by default an HTTP GET.</summary>
public sealed record CatalogDownloader(Action<string, Action<byte[]?>> Fetch)
{
    /// <summary>
    /// The default fetch reads EngineHost.Current when it runs, not when this field is created.
    /// </summary>
    public static readonly CatalogDownloader Http = new(ContentCatalogManager.DefaultDownload);
}
