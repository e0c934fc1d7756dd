/*
 * Stands in for a learning record store over real HTTP, so that sending code can be tested against
 * successes and failures. The constructor opens the listener and starts one background thread,
 * which takes requests one after another, asks Answer for the status, records what it saw and
 * replies. The lists are filled on that thread under a lock on this object, so a test should read
 * them once its requests are answered, or take the same lock. Dispose ends the thread by stopping
 * the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Cleanroom.Training.Tests.Record;

/// <summary>
/// A learning record store on a local port: it takes statement batches at /xapi/statements, answers
/// each with the status its <see cref="Answer"/> gives for the request's number, and keeps the
/// statements it accepted and the headers it saw.
/// </summary>
public sealed class FakeRecordStore : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Thread thread;
    private int requests;

    /// <summary>
    /// A given port lets a test decide where the store appears, for example at an address that
    /// refused connections before.
    /// </summary>
    public FakeRecordStore(int? port = null)
    {
        Port = port ?? FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/xapi/");
        // The listener must run before the thread starts, because Serve leaves its loop as soon as
        // it is not listening.
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public int Port { get; }

    public Uri Endpoint => new($"http://127.0.0.1:{Port}/xapi/");

    /// <summary>The status for the request of a number (from 1).</summary>
    public Func<int, HttpStatusCode> Answer { get; set; } = _ => HttpStatusCode.OK;

    /// <summary>
    /// Holds the ids of the accepted statements in order of arrival, not their contents.
    /// </summary>
    public List<string> Accepted { get; } = new();

    public List<int> BatchSizes { get; } = new();

    /// <summary>
    /// Refused requests are noted here too, unlike in the two lists above, so attempts can be
    /// counted apart from successes.
    /// </summary>
    public List<(string? Version, string? Authorization, string Path, string Method)> Seen { get; } = new();

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is stopped before the
    /// number is returned so that the caller can bind it.
    /// </summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // GetContext blocks until a request comes. Stopping the listener makes it throw, which
            // is the normal way out of this thread.
            try { context = listener.GetContext(); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = JsonNode.Parse(reader.ReadToEnd())!.AsArray();
            var number = Interlocked.Increment(ref requests);
            var status = Answer(number);
            // The request is recorded before the reply is sent, so a client that has its answer
            // can rely on the lists being up to date.
            lock (this)
            {
                Seen.Add((context.Request.Headers["X-Experience-API-Version"], context.Request.Headers["Authorization"], context.Request.Url!.AbsolutePath, context.Request.HttpMethod));
                if (status == HttpStatusCode.OK)
                {
                    BatchSizes.Add(body.Count);
                    Accepted.AddRange(body.Select(s => (string)s!["id"]!));
                }
            }
            context.Response.StatusCode = (int)status;
            // Success returns the ids of the batch as a JSON array, as xAPI prescribes; any other
            // status gets a small error object.
            var answer = status == HttpStatusCode.OK
                ? new JsonArray(body.Select(s => (JsonNode?)JsonValue.Create((string)s!["id"]!)).ToArray()).ToJsonString()
                : "{\"error\":\"not now\"}";
            var bytes = Encoding.UTF8.GetBytes(answer);
            context.Response.ContentType = "application/json";
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes first because it releases the thread from GetContext; the join then waits
        // five seconds at most.
        listener.Stop();
        listener.Close();
        thread.Join(TimeSpan.FromSeconds(5));
    }
}
