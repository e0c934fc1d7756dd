/*
 * Sends the statements that the ledger does not list yet, batch after batch in the order given.
 * The constructor fixes the address and the login header; SendAsync filters, posts and writes each
 * accepted batch to the ledger before it starts the next. A refusal or a failed connection ends
 * the loop and is returned as a SendOutcome with its error text, not thrown.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cleanroom.Record;

/// <summary>
/// Posts statements to a learning record store's statements resource in batches, with its version
/// header and basic authentication, passing over those the store accepted before. A refused batch
/// or an unreachable store stops the send; what was not accepted is sent again next time.
/// </summary>
public sealed class StatementSender
{
    public const int DefaultBatchSize = 50;

    private readonly HttpClient http;
    /// <summary>
    /// Base64 of "user:password", as basic authentication wants it; null without a login, and then
    /// no header is sent.
    /// </summary>
    private readonly string? authorization;

    /// <param name="endpoint">The store's xAPI endpoint; its statements resource is "statements" under it.</param>
    public StatementSender(HttpClient http, Uri endpoint, LrsLogin? login)
    {
        this.http = http;
        Statements = StatementsResource(endpoint);
        if (login != null) authorization = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{login.User}:{login.Password}"));
    }

    public Uri Statements { get; }

    /// <summary>
    /// Must be at least 1, because the send loop advances by it.
    /// </summary>
    public int BatchSize { get; init; } = DefaultBatchSize;

    /// <summary>
    /// Drops query and fragment and accepts an endpoint that already names the resource: paths
    /// "/xapi", "/xapi/" and "/xapi/statements/" all end as "/xapi/statements".
    /// </summary>
    public static Uri StatementsResource(Uri endpoint)
    {
        var text = endpoint.GetLeftPart(UriPartial.Path);
        if (text.TrimEnd('/').EndsWith("/statements", StringComparison.Ordinal)) return new Uri(text.TrimEnd('/'));
        return new Uri(text.EndsWith('/') ? text + "statements" : text + "/statements");
    }

    /// <summary>
    /// Each statement needs a string "id", the key under which the ledger knows it. With 120
    /// statements, 10 of them in the ledger, batches of 50, 50 and 10 go out; if the third is
    /// refused, the outcome is 100 sent, 10 already sent and 10 unsent.
    /// </summary>
    public async Task<SendOutcome> SendAsync(IReadOnlyList<JsonObject> statements, SentLedger ledger, CancellationToken cancel = default)
    {
        var pending = statements.Where(s => !ledger.Contains((string)s["id"]!)).ToList();
        var skipped = statements.Count - pending.Count;
        var sent = 0;
        for (var at = 0; at < pending.Count; at += BatchSize)
        {
            var batch = pending.Skip(at).Take(BatchSize).ToList();
            // The statements are cloned because a JsonNode can have one parent only; adding the
            // caller's own objects to this array would tie them to it.
            using var request = new HttpRequestMessage(HttpMethod.Post, Statements)
            {
                Content = new StringContent(new JsonArray(batch.Select(s => (JsonNode)s.DeepClone()).ToArray()).ToJsonString(), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Experience-API-Version", XapiStatements.Version);
            if (authorization != null) request.Headers.Authorization = new AuthenticationHeaderValue("Basic", authorization);
            HttpResponseMessage response;
            try
            {
                response = await http.SendAsync(request, cancel).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // HttpClient reports a timeout and a cancelled token alike as
                // TaskCanceledException, so both end here.
                return new SendOutcome(sent, skipped, pending.Count - sent,
                    $"the learning record store at {Shown(Statements)} cannot be reached ({Reason(ex)}); {pending.Count - sent} statements were not sent, the next send tries them again");
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                {
                    var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
                    return new SendOutcome(sent, skipped, pending.Count - sent,
                        $"the learning record store at {Shown(Statements)} refused {batch.Count} statements: {(int)response.StatusCode} {response.ReasonPhrase}{Excerpt(body)}; {pending.Count - sent} statements were not sent");
                }
                // Written only after a success status and before the next post, so a later failure
                // does not cause this batch to be sent again.
                ledger.Add(batch.Select(s => (string)s["id"]!));
                sent += batch.Count;
            }
        }
        return new SendOutcome(sent, skipped, 0, null);
    }

    /// <summary>The address without anything that could carry a secret (user information, query).</summary>
    public static string Shown(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    private static string Reason(Exception ex) => ex is TaskCanceledException ? "no answer in time" : ex.InnerException?.Message ?? ex.Message;

    /// <summary>
    /// Removes control characters, line breaks included, so the error stays on one line, and cuts
    /// the store's answer after 200 characters.
    /// </summary>
    private static string Excerpt(string body)
    {
        var text = string.Concat(body.Where(c => !char.IsControl(c))).Trim();
        return text.Length == 0 ? "" : ": " + (text.Length > 200 ? text[..200] + "…" : text);
    }
}
