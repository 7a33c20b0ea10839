/*
 * Stands in for the wire beneath a batch channel: a post is unzipped, recorded and then held open
 * until the test answers or fails it. The reply methods and Fail go through Take, which empties
 * the pending slot before the request is finished, so a channel that posts again from inside its
 * completion callback finds the slot free. A test must therefore have a request in flight before
 * it answers; otherwise Take throws.
 */
using System.Text;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Net;

/// <summary>Keeps every posted body and lets the test answer or fail the request in flight.</summary>
internal sealed class FakeBatchTransport : IBatchTransport
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    private HTTPRequest? _pending;

    public sealed record Post(string Url, byte[] Gzip, string Text)
    {
        public Dictionary<string, object?> Body => Json.ParseObject(Text)!;

        public List<Dictionary<string, object?>> Calls =>
            ((List<object?>)((Dictionary<string, object?>)Body["batch"]!)["calls"]!).Cast<Dictionary<string, object?>>().ToList();

        /// <summary>
        /// The cast unboxes, so the parser must have produced an int; a boxed long or double would
        /// throw here.
        /// </summary>
        public int[] SeqNums => Calls.Select(c => (int)c["seqNum"]!).ToArray();
    }

    public List<Post> Posts { get; } = new();
    public bool Pending => _pending != null;
    public Post Last => Posts[^1];

    public void Send(HTTPRequest request)
    {
        Assert.Null(_pending);   // one request per channel at a time
        byte[] gzip = request.Bytes!.Bytes;
        Posts.Add(new Post(request.URL, gzip, StringExtensions2.Unzip(gzip)!));
        _pending = request;
    }

    public void Reply(string body) => Take().Finish(new HttpResponse(200, Encoding.UTF8.GetBytes(body), NoHeaders, null));

    public void ReplyBytes(byte[] body, string? contentEncoding = null)
    {
        var headers = contentEncoding == null ? NoHeaders : new Dictionary<string, string> { ["Content-Encoding"] = contentEncoding };
        Take().Finish(new HttpResponse(200, body, headers, null));
    }

    /// <summary>
    /// Passes status 0 and no body, so the error text is what tells the channel how the request
    /// ended.
    /// </summary>
    public void Fail(string error) => Take().Finish(new HttpResponse(0, [], NoHeaders, error));

    /// <summary>Answers every call of the last post with the given data (by seqNum), signed.</summary>
    public void ReplyToAll(Func<Dictionary<string, object?>, string>? data = null, string extra = "") =>
        Reply(Replies.Signed(Replies.Json(Last.Calls.Select(c => (c, data?.Invoke(c) ?? "{}")), extra)));

    private HTTPRequest Take()
    {
        var r = _pending ?? throw new InvalidOperationException("nothing in flight");
        _pending = null;
        return r;
    }
}
