/*
 * Keeps one chat connection alive with two background threads that share the socket, the state and
 * one failure counter. Outgoing commands pass from SendCommand through CommandQueue to WriteLoop
 * and writeSocket; replies pass from readSocket through ReceiveMessage to ResponseQueue, which the
 * main thread drains. Either thread may find the connection down and call ReconnectIfDown, which
 * queues a fresh login ahead of the waiting commands. Those wait in PendingQueue until a login
 * answer is processed, so ProcessResponseQueue must keep being called. Call Init to start the
 * threads, Login to identify the user, and Dispose to stop.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kethrune.Core;

namespace Kethrune.Social.Rpcs;

/// <summary>
/// The chat server's TCP client: commands go out as JSON followed by a BEL byte, replies come in as a 4-byte
/// little-endian length and that many bytes of JSON. A write thread sends queued commands and a read thread reads
/// replies; replies reach the handlers on the main thread through <see cref="ProcessResponseQueue"/>. Commands are
/// never dropped: a failed one goes back to the front, and a reconnect logs in again before the queue goes on.
/// The write thread sleeps until a command is queued, and the first connection is made on it, not on the caller.
/// </summary>
public sealed class RPCSClient : IDisposable
{
    public const string UNKNOWN = "UNKNOWN", CONNECTING = "CONNECTING", CONNECTED = "CONNECTED";
    public const string LOGGING_IN = "LOGGING_IN", LOGGED_IN = "LOGGED_IN", DISCONNECTED = "DISCONNECTED";
    public const int DefaultPort = 16000;
    public const byte Terminator = 0x07;
    private const string Section = "RPCS";
    private const int ReadPiece = 1024;

    /// <summary>
    /// Guards both CommandQueue and PendingQueue, since commands move between them and must not be
    /// seen halfway.
    /// </summary>
    private readonly Lock CommandLock = new();
    private readonly Lock _responseLock = new();
    private readonly Lock _connectionLock = new();
    private readonly LinkedList<Command> CommandQueue = new();
    private readonly LinkedList<Command> PendingQueue = new();
    private readonly LinkedList<object> ResponseQueue = new();
    /// <summary>
    /// Released once per queued command, but the write loop looks at the queue first and waits only
    /// when it is empty. Leftover counts therefore cost a few idle passes and lose nothing.
    /// </summary>
    private readonly SemaphoreSlim _writeSignal = new(0);
    /// <summary>
    /// Stays set once Dispose sets it, so each pause that waits on it ends at once instead of
    /// running its full time.
    /// </summary>
    private readonly ManualResetEventSlim _shutdown = new(false);
    /// <summary>
    /// Holds the 4-byte length as well as the JSON, so the longest reply that fits is 99,996 bytes.
    /// </summary>
    private readonly byte[] receiveBuffer = new byte[100_000];
    /// <summary>
    /// Count of unread bytes at the front of receiveBuffer; it may cover a partial reply, or one
    /// reply and the start of the next.
    /// </summary>
    private int _buffered;
    private volatile string _state = UNKNOWN;
    /// <summary>
    /// Failures since the last successful write, complete reply or back-off. Both threads count
    /// into it, hence the interlocked access.
    /// </summary>
    private int _failures;
    private TcpClient? mySocket;
    private NetworkStream? theStream;
    private StreamWriter? theWriter;
    private volatile bool socketReady;
    private volatile bool shuttingDown;
    private Thread? ReadThread, WriteThread;
    private RPCSLoginHandler? LoginHandler;
    private RPCSMessageHandler? MessageHandler;

    public RPCSClient(string host, int port = DefaultPort)
    {
        Host = host;
        Port = port;
    }

    public string Host { get; }
    public int Port { get; }
    public string CLIENT_STATE => _state;
    public int ConnectionFailureCount => Volatile.Read(ref _failures);
    public int MaxFailures { get; set; } = 5;
    /// <summary>The pause after more than <see cref="MaxFailures"/> failures in a row.</summary>
    public int BackoffMs { get; set; } = 60_000;
    /// <summary>
    /// Pause after each read pass. A pass takes at most one reply, so this also sets how fast a
    /// backlog drains: at 2,000 ms, five waiting replies need about four pauses.
    /// </summary>
    public int ReadPassMs { get; set; } = 2_000;
    /// <summary>
    /// Used three ways: the limit for connecting, the socket's read timeout, and the longest wait
    /// for the rest of a reply that has begun.
    /// </summary>
    public int ReceiveTimeoutMs { get; set; } = 10_000;
    /// <summary>Wait between reconnect attempts of the write thread, so a refused connection does not spin.</summary>
    public int ReconnectPauseMs { get; set; } = 500;
    /// <summary>How often each thread has backed off (tests).</summary>
    public int Backoffs => Volatile.Read(ref _backoffs);
    private int _backoffs;

    /// <summary>Times the write thread found nothing to write and went to sleep.</summary>
    internal int IdlePasses => Volatile.Read(ref _idlePasses);
    private int _idlePasses;

    public string? LastUserId { get; private set; }
    private Dictionary<string, ChannelConfiguration>? LastChannelConfig;
    private Dictionary<string, string?>? LastUserMetaData, LastUserIndexData;
    public string? previousMessage { get; private set; }
    public uint previousSize { get; private set; }

    /// <summary>Commands waiting to be written, then those held for the next login answer (tests).</summary>
    public (string[] queued, string[] pending) Queues()
    {
        // One lock around both copies gives a picture of a single moment, so no command is missed
        // or listed twice while moving between queues.
        lock (CommandLock) return (CommandQueue.Select(c => c.CommandName).ToArray(), PendingQueue.Select(c => c.CommandName).ToArray());
    }

    public void Init(RPCSLoginHandler loginHandler, RPCSMessageHandler messageHandler)
    {
        LoginHandler = loginHandler;
        MessageHandler = messageHandler;
        // A second call only swaps the handlers; the threads are started once.
        if (WriteThread != null) return;
        WriteThread = new Thread(WriteLoop) { IsBackground = true, Name = "RPCS write" };
        ReadThread = new Thread(ReadLoop) { IsBackground = true, Name = "RPCS read" };
        WriteThread.Start();
        ReadThread.Start();
    }

    public void Login(string userId, Dictionary<string, ChannelConfiguration> channels, Dictionary<string, string?> userMetaData, Dictionary<string, string?> userIndexData)
    {
        // Remembered so that Relogin can repeat the login after a reconnect. The dictionaries are
        // kept by reference, so later changes to them show up in the next login.
        LastUserId = userId;
        LastChannelConfig = channels;
        LastUserMetaData = userMetaData;
        LastUserIndexData = userIndexData;
        var command = new Command
        {
            CommandName = Command.LOGIN,
            LoginMessage = new LoginMessage { UserId = userId, Channels = channels, UserMetaData = userMetaData, UserIndexData = userIndexData },
        };
        SendCommand(command, true);
    }

    public void Relogin()
    {
        if (LastUserId != null) Login(LastUserId, LastChannelConfig!, LastUserMetaData!, LastUserIndexData!);
    }

    public void SendMessage(string toChannel, string message, string type) =>
        SendCommand(new Command { CommandName = Command.MESSAGE, TextMessage = new TextMessage { ToChannel = toChannel, UserMessage = message, Type = type } }, false);

    /// <summary>
    /// Queues a command at the end and wakes the writer. With flush, everything waiting is first
    /// set aside in PendingQueue, so the new command goes out alone. Example: with messages A and B
    /// queued, a login leaves CommandQueue as [LOGIN] and PendingQueue as [A, B];
    /// HandleLoginMessage moves A and B back once the answer is processed.
    /// </summary>
    public void SendCommand(Command command, bool flush)
    {
        lock (CommandLock)
        {
            if (flush)
            {
                // A newer login replaces one still waiting: reconnects must not pile logins up.
                if (command.CommandName == Command.LOGIN) Remove(Command.LOGIN);
                // Appended behind what is already pending, so commands held since an earlier login
                // keep their place before newer ones.
                foreach (var c in CommandQueue) PendingQueue.AddLast(c);
                CommandQueue.Clear();
            }
            CommandQueue.AddLast(command);
        }
        _writeSignal.Release();
    }

    /// <summary>
    /// Takes commands of that name out of both queues. The caller must hold CommandLock.
    /// </summary>
    private void Remove(string name)
    {
        foreach (var list in new[] { CommandQueue, PendingQueue })
            for (var node = list.First; node != null;)
            {
                // Read before the removal, because a removed node no longer knows its neighbour.
                var next = node.Next;
                if (node.Value.CommandName == name) list.Remove(node);
                node = next;
            }
    }

    /// <summary>Connects when not connected already; serialised, so the two threads never open two connections.</summary>
    public void Connect()
    {
        lock (_connectionLock)
        {
            _state = CONNECTING;
            // Drops whatever connection is there, so a call always starts from a new socket. It
            // also clears socketReady, which keeps readSocket off the stream until the new one is
            // in place.
            CloseStreams();
            try
            {
                var socket = new TcpClient { ReceiveTimeout = ReceiveTimeoutMs, NoDelay = true };
                // Wait returns false when time runs out, which is turned into an exception here. A
                // refused connection makes Wait throw an AggregateException instead, which is why
                // the log line below prefers the inner exception.
                if (!socket.ConnectAsync(Host, Port).Wait(ReceiveTimeoutMs)) throw new SocketException((int)SocketError.TimedOut);
                mySocket = socket;
                theStream = socket.GetStream();
                theStream.ReadTimeout = ReceiveTimeoutMs;
                // No byte order mark, which would otherwise precede the first command's JSON.
                // Without auto-flush, writeSocket decides when a whole command leaves.
                theWriter = new StreamWriter(theStream, new UTF8Encoding(false)) { AutoFlush = false };
                // Bytes left from the previous connection would be taken for the length of the
                // first reply on this one.
                _buffered = 0;
                socketReady = true;
                // Set last: writeSocket refuses to write while the state is CONNECTING, so by the
                // time it sees CONNECTED the writer exists.
                _state = CONNECTED;
            }
            catch (Exception ex)
            {
                Interlocked.Increment(ref _failures);
                _state = DISCONNECTED;
                GameLog.info("Socket error: " + (ex.InnerException ?? ex).Message, Section);
            }
        }
    }

    private void ReconnectIfDown()
    {
        // Read once, so both comparisons judge the same value even if the other thread changes it.
        // CONNECTING is left alone, as an attempt is already running.
        string s = _state;
        if (s != DISCONNECTED && s != UNKNOWN) return;
        Connect();
        // Runs even when Connect failed: the login then waits in the queue for the next attempt,
        // and SendCommand keeps it to a single one.
        Relogin();
    }

    public void Disconnect()
    {
        lock (_connectionLock)
        {
            _state = DISCONNECTED;
            CloseStreams();
        }
    }

    /// <summary>
    /// Leaves all three connection fields null. Errors on closing are swallowed, because disposing
    /// the writer may try to flush into a broken connection.
    /// </summary>
    private void CloseStreams()
    {
        socketReady = false;
        try { theWriter?.Dispose(); } catch (Exception) { }
        try { mySocket?.Dispose(); } catch (Exception) { }
        theWriter = null;
        theStream = null;
        mySocket = null;
    }

    /// <summary>
    /// Sends one command and reports whether it went out; on false the caller keeps the command and
    /// queues it again. A failed write marks the connection DISCONNECTED, which is what makes
    /// ReconnectIfDown act.
    /// </summary>
    private bool writeSocket(string text)
    {
        string s = _state;
        if (s is not (CONNECTED or LOGGING_IN or LOGGED_IN)) return false;
        try
        {
            // Another thread may close the connection after the state check; the exception leads
            // into the same failure path as a broken write.
            var writer = theWriter ?? throw new IOException("no connection");
            writer.Write(text);
            // JSON escapes control characters inside strings, so this byte can only mean the end
            // of a command.
            writer.Write((char)Terminator);
            writer.Flush();
            Volatile.Write(ref _failures, 0);
            return true;
        }
        catch (Exception)
        {
            Interlocked.Increment(ref _failures);
            _state = DISCONNECTED;
            return false;
        }
    }

    /// <summary>
    /// Pauses the calling thread once the shared counter exceeds MaxFailures: with 5, the fifth
    /// failure passes and the sixth starts the pause. The counter then restarts at zero, giving a
    /// fresh run of attempts.
    /// </summary>
    private bool BackOffIfFailing()
    {
        if (ConnectionFailureCount <= MaxFailures) return false;
        Interlocked.Increment(ref _backoffs);
        _shutdown.Wait(BackoffMs);
        Volatile.Write(ref _failures, 0);
        return true;
    }

    private void WriteLoop()
    {
        // Makes the first connection before the queue is looked at; if Login was already called,
        // this also queues its login.
        if (!shuttingDown) ReconnectIfDown();
        while (!shuttingDown)
        {
            try
            {
                // Going round again rechecks shuttingDown, since Dispose may have ended the pause.
                if (BackOffIfFailing()) continue;
                Command? command;
                lock (CommandLock)
                {
                    command = CommandQueue.First?.Value;
                    if (command != null) CommandQueue.RemoveFirst();
                }
                if (command == null)
                {
                    // Nothing to write: sleep until something is queued (or a while, to notice a shutdown).
                    Interlocked.Increment(ref _idlePasses);
                    _writeSignal.Wait(1000);
                    continue;
                }
                if (writeSocket(command.ToJson())) continue;
                // Back at the front, so the order of commands survives a failed write. If a
                // reconnect follows, its login moves this command to PendingQueue with the rest,
                // or replaces it when it was itself a login.
                lock (CommandLock) CommandQueue.AddFirst(command);
                if (_state is DISCONNECTED or UNKNOWN)
                {
                    ReconnectIfDown();
                    if (_state != CONNECTED) _shutdown.Wait(ReconnectPauseMs);
                }
                else _shutdown.Wait(ReconnectPauseMs);
            }
            catch (Exception ex)
            {
                Interlocked.Increment(ref _failures);
                GameLog.warn("Write thread caught exception " + ex.Message, Section);
            }
        }
    }

    private void ReadLoop()
    {
        while (!shuttingDown)
        {
            try
            {
                BackOffIfFailing();
                // In UNKNOWN with no user yet, the first connection is left to the write thread.
                if (_state == DISCONNECTED || (_state == UNKNOWN && LastUserId != null)) ReconnectIfDown();
                var text = readSocket();
                if (!string.IsNullOrEmpty(text)) ReceiveMessage(text);
            }
            catch (Exception ex)
            {
                GameLog.warn("Caught exception receiving message " + ex.Message + " " + ex.StackTrace, Section);
            }
            // Waiting on the shutdown event instead of sleeping lets Dispose end the pause early.
            _shutdown.Wait(ReadPassMs);
        }
    }

    /// <summary>At most one reply; bytes past it stay for the next call.</summary>
    private string? readSocket()
    {
        var stream = theStream;
        if (shuttingDown || !socketReady || stream == null) return null;
        try
        {
            // Leftover bytes may already hold a whole reply, so a quiet socket ends the pass only
            // when the buffer is empty.
            if (_buffered == 0 && !stream.DataAvailable) return null;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                if (_buffered >= 4)
                {
                    uint length = BinaryPrimitives.ReadUInt32LittleEndian(receiveBuffer);
                    // Checked before the cast to int and before waiting for the body, since a
                    // longer reply could never be completed in this buffer.
                    if (length > receiveBuffer.Length - 4) throw new IOException("reply of " + length + " bytes does not fit");
                    int total = (int)length + 4;
                    if (_buffered >= total)
                    {
                        string text = Encoding.UTF8.GetString(receiveBuffer, 4, (int)length);
                        // Moves the start of the next reply to the front, where the next call
                        // expects its length. Example: 12 bytes buffered and a length of 5 give a
                        // total of 9, so 3 bytes move to the front and _buffered becomes 3.
                        Buffer.BlockCopy(receiveBuffer, total, receiveBuffer, 0, _buffered - total);
                        _buffered -= total;
                        previousMessage = text;
                        previousSize = length;
                        Volatile.Write(ref _failures, 0);
                        return text;
                    }
                }
                if (!stream.DataAvailable)
                {
                    if (waited.ElapsedMilliseconds > ReceiveTimeoutMs) throw new IOException("reply incomplete after " + ReceiveTimeoutMs + " ms");
                    Thread.Sleep(100);
                    continue;
                }
                // Space always remains here: a full buffer would already contain the whole reply,
                // as its length was checked against the buffer size. A request for zero bytes
                // would return 0 and look like a closed connection.
                int n = stream.Read(receiveBuffer, _buffered, Math.Min(ReadPiece, receiveBuffer.Length - _buffered));
                if (n == 0)
                {
                    if (_buffered == 0) return null;
                    throw new IOException("connection closed in the middle of a reply");
                }
                _buffered += n;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            Interlocked.Increment(ref _failures);
            GameLog.warn("Caught exception reading " + ex.Message, Section);
            // After an error the start of the next reply is no longer known, so the buffer is
            // emptied and the stream given up for a new connection.
            _buffered = 0;
            _state = DISCONNECTED;
            return null;
        }
    }

    /// <summary>
    /// Runs on the read thread and only parses and queues. Text that is not valid JSON, or whose
    /// MessageType is missing or unknown, is ignored.
    /// </summary>
    private void ReceiveMessage(string text)
    {
        object? reply = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("MessageType", out var kind)) return;
            // Both loaders copy what they need into plain objects, which must happen before the
            // document is disposed.
            reply = kind.ValueKind != JsonValueKind.String ? null : kind.GetString() switch
            {
                "LoginResponse" => LoginResponse.LoadFromServerData(root),
                "ReceivedMessage" => ReceivedMessage.LoadFromServerData(root),
                _ => null,
            };
        }
        catch (JsonException) { return; }
        if (reply == null) return;
        lock (_responseLock) ResponseQueue.AddLast(reply);
    }

    /// <summary>Delivers queued replies to the handlers; call once a frame on the main thread.</summary>
    public void ProcessResponseQueue()
    {
        // Held while the handlers run, so the read thread cannot queue a reply meanwhile; slow
        // handlers hold it up. CommandLock may be taken inside this lock, so code holding
        // CommandLock must not take this one.
        lock (_responseLock)
        {
            while (ResponseQueue.First is { } node)
            {
                // Removed before it is handled, so a reply whose handler throws is not delivered
                // again. Such an exception still counts towards the back-off.
                ResponseQueue.RemoveFirst();
                try
                {
                    switch (node.Value)
                    {
                        case LoginResponse login: HandleLoginMessage(login); break;
                        case ReceivedMessage m: MessageHandler?.Invoke(m.ToChannel ?? "", m); break;
                    }
                }
                catch (Exception ex)
                {
                    Interlocked.Increment(ref _failures);
                    GameLog.warn("CAUGHT EXCEPTION PROCESSING QUEUE " + ex.Message, Section);
                }
            }
        }
    }

    private void HandleLoginMessage(LoginResponse login)
    {
        lock (CommandLock)
        {
            // Held commands return behind anything queued since the login. This happens on any
            // login answer; whether it succeeded is only passed on to the handler.
            foreach (var c in PendingQueue) CommandQueue.AddLast(c);
            PendingQueue.Clear();
        }
        _writeSignal.Release();
        if (LoginHandler == null) return;
        _state = LOGGED_IN;
        LoginHandler(login.Successful, login.History);
    }

    public void Dispose()
    {
        // Set before the wake-ups below, so a thread that wakes sees it and leaves its loop.
        // Closing the socket then breaks off a blocked read or write, and each join waits at most
        // two seconds.
        shuttingDown = true;
        _shutdown.Set();
        _writeSignal.Release();
        Disconnect();
        WriteThread?.Join(2000);
        ReadThread?.Join(2000);
    }
}
