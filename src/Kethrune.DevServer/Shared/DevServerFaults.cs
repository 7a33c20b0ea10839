
namespace Kethrune.DevServer.Shared;

/// <summary>
/// Ways tests tell the server to misbehave. Read on every request from Kestrel's threads,
/// so every member goes through one lock.
/// </summary>
public sealed class DevServerFaults
{
    private readonly Lock _lock = new();
    private bool _badHash;
    private bool _missingResult;
    private int? _errorCode;
    private string? _errorMessage;
    private bool _maintenance;
    private double _stallSeconds;
    private bool _dropConnection;
    private bool _refuseVersion;
    private int _stallContent;
    private readonly List<string> _stalledPaths = new();
    private int _truncateContent;
    private int _corruptContent;
    private readonly Dictionary<string, bool> _refusedCalls = new(StringComparer.Ordinal);

    /// <summary>Batch replies carry a hash that does not match their body; the calls still run and are stored.</summary>
    public bool BadHash { get { lock (_lock) return _badHash; } set { lock (_lock) _badHash = value; } }
    /// <summary>Batch replies leave out the result of their last call; the call still runs and is stored.</summary>
    public bool MissingResult { get { lock (_lock) return _missingResult; } set { lock (_lock) _missingResult = value; } }
    /// <summary>Batch replies answer this error code (1 or more) for every call instead of running it; null is off.</summary>
    public int? ErrorCode
    {
        get { lock (_lock) return _errorCode; }
        set
        {
            if (value < 1)
                throw new ArgumentOutOfRangeException(nameof(value), value, "An error code is 1 or more; null turns the fault off.");
            lock (_lock) _errorCode = value;
        }
    }
    /// <summary>The "errorMessage" sent with <see cref="ErrorCode"/>; null sends a text naming the code.</summary>
    public string? ErrorMessage { get { lock (_lock) return _errorMessage; } set { lock (_lock) _errorMessage = value; } }
    /// <summary>Batch replies say "appDown" and run nothing.</summary>
    public bool Maintenance { get { lock (_lock) return _maintenance; } set { lock (_lock) _maintenance = value; } }

    /// <summary>Every api/ and content/ reply waits this long first; 0 or less is off.</summary>
    public double StallSeconds
    {
        get { lock (_lock) return _stallSeconds; }
        set
        {
            if (double.IsNaN(value) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Stall must be a finite number of seconds.");
            lock (_lock) _stallSeconds = value;
        }
    }

    /// <summary>Every api/ and content/ request has its connection aborted without a reply.</summary>
    public bool DropConnection { get { lock (_lock) return _dropConnection; } set { lock (_lock) _dropConnection = value; } }

    /// <summary>api/version answers 503 and nothing else; every other call is served.</summary>
    public bool RefuseVersion { get { lock (_lock) return _refuseVersion; } set { lock (_lock) _refuseVersion = value; } }

    /// <summary>The next N package downloads send their headers and then nothing, until the client gives up.</summary>
    public int StallContent { get { lock (_lock) return _stallContent; } set { lock (_lock) _stallContent = Math.Max(0, value); } }
    /// <summary>The paths of the package downloads stalled so far, in the order they were stalled.</summary>
    public IReadOnlyList<string> StalledPaths { get { lock (_lock) return _stalledPaths.ToArray(); } }

    internal void NoteStalled(string path) { lock (_lock) _stalledPaths.Add(path); }

    /// <summary>The next N package downloads announce their full length, send half and cut the connection.</summary>
    public int TruncateContent { get { lock (_lock) return _truncateContent; } set { lock (_lock) _truncateContent = Math.Max(0, value); } }
    /// <summary>The next N package downloads arrive whole but with damaged bytes.</summary>
    public int CorruptContent { get { lock (_lock) return _corruptContent; } set { lock (_lock) _corruptContent = Math.Max(0, value); } }

    /// <summary>Takes the fault the next package download gets, stall first, then truncation, then corruption.</summary>
    internal ContentFault TakeContentFault()
    {
        lock (_lock)
        {
            if (_stallContent > 0) { _stallContent--; return ContentFault.Stall; }
            if (_truncateContent > 0) { _truncateContent--; return ContentFault.Truncate; }
            if (_corruptContent > 0) { _corruptContent--; return ContentFault.Corrupt; }
            return ContentFault.None;
        }
    }

    /// <summary>
    /// The server refuses every call of this service and method without running it: as a call it will not carry out
    /// ("seqMismatch"), or with <paramref name="asGameRule"/> as a game rule that answers with "errorMessage".
    /// </summary>
    public void RefuseCall(string service, string method, bool asGameRule = false)
    {
        lock (_lock) _refusedCalls[service + "." + method] = asGameRule;
    }

    /// <summary>Serves the call again.</summary>
    public void ServeCall(string service, string method)
    {
        lock (_lock) _refusedCalls.Remove(service + "." + method);
    }

    /// <summary>Null when the call is served; else whether it is refused as a game rule.</summary>
    internal bool? Refuses(string service, string method)
    {
        lock (_lock) return _refusedCalls.TryGetValue(service + "." + method, out var asGameRule) ? asGameRule : null;
    }

    /// <summary>Back to a well-behaved server.</summary>
    public void Reset()
    {
        lock (_lock)
        {
            _badHash = false;
            _missingResult = false;
            _errorCode = null;
            _errorMessage = null;
            _maintenance = false;
            _stallSeconds = 0;
            _dropConnection = false;
            _refuseVersion = false;
            _stallContent = 0;
            _stalledPaths.Clear();
            _truncateContent = 0;
            _corruptContent = 0;
            _refusedCalls.Clear();
        }
    }
}
