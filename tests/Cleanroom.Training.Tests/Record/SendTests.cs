/*
 * Tests sending xAPI statements in batches to a learning record store, with a fake store on the
 * local machine as the receiver. The sending tests turn three finished runs into nine statements,
 * send them through a StatementSender and a SentLedger, and compare the result with what the store
 * saw. The ledger is kept in a temporary folder for one statements address, so a second ledger
 * opened on the same folder and address carries on from the first. xUnit makes a new instance per
 * test case, so each case has its own folder.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Cleanroom.Record;

namespace Cleanroom.Training.Tests.Record;

public sealed class SendTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cleanroom-send-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Basic authentication splits the login at its first colon, so the password may hold one, and
    /// this one does.
    /// </summary>
    private static readonly LrsLogin Login = new("lms-robot", "s3cret:pass");

    public void Dispose()
    {
        http.Dispose();
        // The endpoint cases open no ledger and so leave no folder, and Directory.Delete throws on
        // a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Three finished runs: nine statements.</summary>
    private static List<JsonObject> Statements() => Enumerable.Range(0, 3).SelectMany(i => XapiStatements.For(new TrainingRecord
    {
        Trainee = "Ana",
        Training = "DoorDisinfection",
        Start = new DateTimeOffset(2026, 12, 1, 9, i, 0, TimeSpan.Zero),
        End = new DateTimeOffset(2026, 12, 1, 9, i, 40, TimeSpan.Zero),
        Duration = 40,
        Completed = true,
        Passed = true,
    })).ToList();

    /// <summary>
    /// Batches of four split nine statements into 4, 4 and 1, which covers full batches and a
    /// remainder. The ledger takes its address from the sender, so the two cannot disagree.
    /// </summary>
    private (StatementSender Sender, SentLedger Ledger) SenderFor(Uri endpoint, int batch = 4)
    {
        var sender = new StatementSender(http, endpoint, Login) { BatchSize = batch };
        return (sender, new SentLedger(folder, sender.Statements));
    }

    [Fact]
    public async Task Accepted_statements_are_posted_in_batches_with_the_version_and_login_and_not_sent_again()
    {
        using var store = new FakeRecordStore();
        var statements = Statements();
        var (sender, ledger) = SenderFor(store.Endpoint);

        var first = await sender.SendAsync(statements, ledger);
        // This ledger is a new object on the same folder, so the nine already sent must come from
        // what was stored there, not from the first ledger's memory.
        var second = await SenderFor(store.Endpoint).Sender.SendAsync(statements, new SentLedger(folder, sender.Statements));

        Assert.True(first.Succeeded, first.Error);
        Assert.Equal((9, 0), (first.Sent, first.AlreadySent));
        Assert.Equal((0, 9), (second.Sent, second.AlreadySent));
        Assert.Equal([4, 4, 1], store.BatchSizes);
        Assert.Equal(statements.Select(s => (string)s["id"]!), store.Accepted);
        var basic = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("lms-robot:s3cret:pass"));
        Assert.All(store.Seen, s => Assert.Equal(("1.0.3", basic, "/xapi/statements", "POST"), (s.Version, s.Authorization, s.Path, s.Method)));
    }

    [Fact]
    public async Task A_refused_batch_stops_the_send_with_the_reason_and_the_rest_goes_next_time_without_duplicates()
    {
        // The count of requests starts at 1 and runs on across both sends, so the resumed send
        // makes requests 3 and 4 and is accepted.
        using var store = new FakeRecordStore { Answer = n => n == 2 ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.OK };
        var statements = Statements();
        var (sender, ledger) = SenderFor(store.Endpoint);

        var refused = await sender.SendAsync(statements, ledger);
        var resumed = await SenderFor(store.Endpoint).Sender.SendAsync(statements, new SentLedger(folder, sender.Statements));

        Assert.False(refused.Succeeded);
        // The 5 unsent are the refused batch of 4 and the last batch of 1, which is not tried
        // after a refusal.
        Assert.Equal((4, 5), (refused.Sent, refused.Unsent));
        Assert.Contains("refused 4 statements: 503 Service Unavailable: {\"error\":\"not now\"}", refused.Error);
        Assert.True(resumed.Succeeded, resumed.Error);
        Assert.Equal((5, 4), (resumed.Sent, resumed.AlreadySent));
        Assert.Equal(statements.Select(s => (string)s["id"]!), store.Accepted);
    }

    [Fact]
    public async Task An_unreachable_store_is_a_clear_error_and_the_next_send_delivers_everything_once()
    {
        // Nothing listens on this port until the store is started on it further down. Keeping the
        // port keeps the address, and with it the ledger, the same.
        var port = FakeRecordStore.FreePort();
        var endpoint = new Uri($"http://127.0.0.1:{port}/xapi/");
        var statements = Statements();
        var (sender, ledger) = SenderFor(endpoint);

        var unreachable = await sender.SendAsync(statements, ledger);
        Assert.False(unreachable.Succeeded);
        Assert.Contains($"the learning record store at http://127.0.0.1:{port}/xapi/statements cannot be reached", unreachable.Error);
        Assert.Contains("9 statements were not sent, the next send tries them again", unreachable.Error);
        Assert.DoesNotContain("s3cret", unreachable.Error);

        using var store = new FakeRecordStore(port);
        var later = await SenderFor(endpoint).Sender.SendAsync(statements, new SentLedger(folder, sender.Statements));
        Assert.True(later.Succeeded, later.Error);
        Assert.Equal(9, later.Sent);
        Assert.Equal(9, store.Accepted.Distinct().Count());
        // A count of 9 next to 9 distinct ids rules out a statement delivered twice.
        Assert.Equal(9, store.Accepted.Count);
    }

    [Fact]
    public async Task Each_store_keeps_its_own_list_of_what_it_accepted()
    {
        using var one = new FakeRecordStore();
        using var two = new FakeRecordStore();
        var statements = Statements();
        // Sender and ledger come from separate SenderFor calls, which still match because both
        // calls use the same folder and address.
        await SenderFor(one.Endpoint).Sender.SendAsync(statements, SenderFor(one.Endpoint).Ledger);

        var toTwo = await SenderFor(two.Endpoint).Sender.SendAsync(statements, SenderFor(two.Endpoint).Ledger);

        Assert.Equal(9, toTwo.Sent);
    }

    /// <summary>
    /// The slash is not doubled, the resource name is not appended twice, and a query string is
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData("https://lrs.example/xapi", "https://lrs.example/xapi/statements")]
    [InlineData("https://lrs.example/xapi/", "https://lrs.example/xapi/statements")]
    [InlineData("https://lrs.example/xapi/statements", "https://lrs.example/xapi/statements")]
    [InlineData("https://lrs.example/xapi?token=x", "https://lrs.example/xapi/statements")]
    public void The_statements_resource_is_found_under_the_endpoint(string endpoint, string expected) =>
        Assert.Equal(expected, StatementSender.StatementsResource(new Uri(endpoint)).AbsoluteUri);
}
