/*
 * Builds the tree of record commands, one factory method per subcommand, over the records in a
 * data folder. The list, export and send actions get their records from Select, which opens the
 * store and applies the trainee and date filters; send then turns them into statements and hands
 * these to StatementSender with a ledger of earlier sends. Validators test the argument text
 * before an action runs, and the action parses the same text again, relying on that test. Where an
 * action catches a file or data failure, it writes a message to standard error and returns 1.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Cleanroom.Platform;
using Cleanroom.Record;

namespace Cleanroom.Desktop;

/// <summary>
/// "cleanroom record ...": the trainees' records in the data folder. list prints them; export writes
/// them as xAPI statements or CSV; send posts the statements not yet accepted to a learning record
/// store; login keeps the store's login, encrypted; forget removes a trainee's records; on and off
/// switch the record.
/// </summary>
public static class RecordCommand
{
    public static Command Create()
    {
        var command = new Command("record", "The trainees' records: list, export, send to a learning record store, forget; switch the record on or off");
        command.Subcommands.Add(List());
        command.Subcommands.Add(Export());
        command.Subcommands.Add(Send());
        command.Subcommands.Add(Login());
        command.Subcommands.Add(Forget());
        command.Subcommands.Add(Switch("on", true));
        command.Subcommands.Add(Switch("off", false));
        return command;
    }

    /// <summary>
    /// Makes a new option on each call, so that every subcommand has an instance of its own.
    /// </summary>
    private static Option<string?> DataDir() => new("--data-dir") { Description = "The data folder (default: $XDG_DATA_HOME/cleanroom)" };

    private static Option<string?> Trainee() => new("--trainee") { Description = "Only this trainee's records" };

    private static Option<string?> Since() => new("--since") { Description = "Only runs started on or after this date, UTC (2026-12-01), or time (2026-12-01T14:00Z)" };

    private static Command List()
    {
        // A parse result looks values up by option object, so the instances added to the command
        // must be the very ones the action reads.
        var (data, trainee, since) = (DataDir(), Trainee(), Since());
        var command = new Command("list", "Print the records as a table, oldest first");
        foreach (var o in new Option[] { data, trainee, since }) command.Options.Add(o);
        AddSinceCheck(command, since);
        command.SetAction(r =>
        {
            var records = Select(r.GetValue(data), r.GetValue(trainee), r.GetValue(since));
            Console.Write(RecordTable.Write(records));
            return 0;
        });
        return command;
    }

    private static Command Export()
    {
        var (data, trainee, since) = (DataDir(), Trainee(), Since());
        var format = new Option<string>("--format") { Description = "xapi (a JSON array of statements) or csv", Required = true };
        // Refusing other values here is what lets the action treat everything that is not csv as
        // xapi.
        format.AcceptOnlyFromAmong("xapi", "csv");
        var output = new Option<string?>("--out") { Description = "The file to write (default: the console)" };
        var homePage = new Option<string?>("--home-page") { Description = $"xAPI: the home page of the trainees' accounts (default {XapiStatements.DefaultHomePage})" };
        var command = new Command("export", "Write the records as xAPI statements or CSV, for a learning-management system");
        foreach (var o in new Option[] { data, trainee, since, format, output, homePage }) command.Options.Add(o);
        AddSinceCheck(command, since);
        command.SetAction(r =>
        {
            var records = Select(r.GetValue(data), r.GetValue(trainee), r.GetValue(since));
            // A record may give more than one statement, so SelectMany flattens them into a single
            // array. With no matching records the xAPI output is still valid JSON, an empty array.
            var text = r.GetValue(format) == "csv"
                ? CsvExport.Write(records)
                : new JsonArray(records.SelectMany(x => XapiStatements.For(x, r.GetValue(homePage) ?? XapiStatements.DefaultHomePage)).Select(s => (JsonNode)s).ToArray())
                    .ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            // Without --out only the data itself goes to standard output, so that it can be piped;
            // the closing count is printed only after a file was written.
            if (r.GetValue(output) is not { } file)
            {
                Console.Write(text);
                return 0;
            }
            try
            {
                // An existing file of this name is replaced, not added to.
                File.WriteAllText(file, text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"record export: {file} cannot be written: {ex.Message}");
                return 1;
            }
            // This counts records, not statements, so in xAPI form it can be lower than the number
            // of entries in the file.
            Console.WriteLine($"record export: {records.Count} records written to {file}");
            return 0;
        });
        return command;
    }

    private static Command Send()
    {
        var (data, trainee, since) = (DataDir(), Trainee(), Since());
        var to = new Option<string>("--to") { Description = "The learning record store's xAPI endpoint (its statements resource is under it)", Required = true };
        var homePage = new Option<string?>("--home-page") { Description = $"The home page of the trainees' accounts (default {XapiStatements.DefaultHomePage})" };
        var batch = new Option<int?>("--batch") { Description = $"Statements per request (default {StatementSender.DefaultBatchSize})" };
        var command = new Command("send", $"Post the statements not yet accepted to a learning record store; the login comes from {LrsLogin.UserVariable} and {LrsLogin.PasswordVariable}, else from \"record login\"");
        foreach (var o in new Option[] { data, trainee, since, to, homePage, batch }) command.Options.Add(o);
        AddSinceCheck(command, since);
        command.Validators.Add(result =>
        {
            // Endpoint is called here for its message and again in the action for its address.
            // This check is why the action can ignore the message and take the result as not null.
            if (result.GetValue(to) is { } url && Endpoint(url, out var problem) == null) result.AddError(problem);
            // The pattern reads as b is (below 1 or above 1000): 1 and 1000 pass, 0 and 1001 are
            // refused, and an option left out is not tested.
            if (result.GetValue(batch) is { } b && b is < 1 or > 1000) result.AddError("--batch must be from 1 to 1000 statements");
        });
        command.SetAction(r =>
        {
            var folder = DataFolder.Resolve(r.GetValue(data));
            var endpoint = Endpoint(r.GetValue(to)!, out _)!;
            LrsLogin? login;
            try
            {
                // The environment goes before the kept login, so a login can be replaced for one
                // send without touching the saved one. When neither gives a login the value is
                // null and the send still goes ahead.
                login = LrsLogin.FromEnvironment() ?? new SavedLogin(folder).Load();
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // A failure to load the kept login ends the command before any request is made,
                // rather than falling back to a send without a login.
                Console.Error.WriteLine($"record send: {ex.Message}");
                return 1;
            }
            var records = Select(r.GetValue(data), r.GetValue(trainee), r.GetValue(since));
            var statements = records.SelectMany(x => XapiStatements.For(x, r.GetValue(homePage) ?? XapiStatements.DefaultHomePage)).ToList();
            // The limit of 30 seconds holds for each request, not for the whole send, so many
            // batches may take longer in total.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var sender = new StatementSender(http, endpoint, login) { BatchSize = r.GetValue(batch) ?? StatementSender.DefaultBatchSize };
            // The ledger takes the statements address from the sender, so the sender has to be
            // built first.
            var ledger = new SentLedger(Path.Combine(folder, RecordStore.FolderName), sender.Statements);
            // The action is synchronous, so it blocks here until the send is over. GetResult
            // rethrows the exception itself, where Wait or Result would wrap it in an
            // AggregateException.
            var outcome = sender.SendAsync(statements, ledger).GetAwaiter().GetResult();
            // Built before the outcome is tested, because a send that fails part of the way may
            // have delivered statements already; the error line then shows how far it got.
            var done = $"{outcome.Sent} statements sent, {outcome.AlreadySent} sent before";
            if (!outcome.Succeeded)
            {
                Console.Error.WriteLine($"record send: {outcome.Error} ({done})");
                return 1;
            }
            Console.WriteLine($"record send: {done}, to {StatementSender.Shown(sender.Statements)}{(login == null ? " without a login" : "")}");
            return 0;
        });
        return command;
    }

    private static Command Login()
    {
        var data = DataDir();
        var forget = new Option<bool>("--forget") { Description = "Remove the kept login instead" };
        var command = new Command("login", $"Keep the learning record store's login for later sends, encrypted with this machine's key: it is taken from {LrsLogin.UserVariable} and {LrsLogin.PasswordVariable}");
        command.Options.Add(data);
        command.Options.Add(forget);
        command.SetAction(r =>
        {
            var saved = new SavedLogin(DataFolder.Resolve(r.GetValue(data)));
            // Handled before the environment is read, so a login can be removed with neither
            // variable set. Finding nothing to remove also returns 0, so the command can be
            // repeated.
            if (r.GetValue(forget))
            {
                Console.WriteLine(saved.Forget() ? "record login: the kept login was removed" : "record login: no login was kept");
                return 0;
            }
            // There is no option for the login, so the password does not appear among the
            // program's arguments.
            if (LrsLogin.FromEnvironment() is not { } login)
            {
                Console.Error.WriteLine($"record login: set {LrsLogin.UserVariable} and {LrsLogin.PasswordVariable} to the login to keep");
                return 1;
            }
            try
            {
                saved.Save(login);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"record login: {ex.Message}");
                return 1;
            }
            Console.WriteLine($"record login: the login of {login.User} is kept, encrypted, in {saved.File}");
            return 0;
        });
        return command;
    }

    private static Command Forget()
    {
        var data = DataDir();
        var name = new Argument<string>("NAME") { Description = "The trainee, as they signed in" };
        var command = new Command("forget", "Remove every record of a trainee");
        command.Options.Add(data);
        command.Arguments.Add(name);
        command.SetAction(r =>
        {
            var store = new RecordStore(DataFolder.Resolve(r.GetValue(data)), Warn);
            try
            {
                // A name without records gives a count of 0, which is reported as an answer and
                // not as a failure: the exit code is 0 as well.
                var count = store.Forget(r.GetValue(name)!);
                Console.WriteLine(count switch
                {
                    0 => "record forget: there are no records of this trainee",
                    1 => "record forget: 1 record removed",
                    _ => $"record forget: {count} records removed",
                });
                return 0;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"record forget: the records cannot be removed: {ex.Message}");
                return 1;
            }
        });
        return command;
    }

    /// <summary>
    /// Makes both the on and the off command. The choice is kept as 1 or 0 in settings.json of the
    /// data folder, so it belongs to that folder: --data-dir must name the one the trainer runs
    /// with.
    /// </summary>
    private static Command Switch(string name, bool on)
    {
        var data = DataDir();
        var command = new Command(name, on ? "Switch the record on: finished trainings are written" : "Switch the record off: nothing is written (the summary still shows)");
        command.Options.Add(data);
        command.SetAction(r =>
        {
            // The log wants a clock for its times; no game is running here, so the clock stays at
            // 0.
            var log = new Log(() => 0);
            log.AddSink(new ConsoleLogSink());
            var settings = new StoredSettings(Path.Combine(DataFolder.Resolve(r.GetValue(data)), "settings.json"), log);
            settings.SetInt(RecordStore.EnabledKey, on ? 1 : 0);
            Console.WriteLine(on ? "record: on" : "record: off; nothing is written");
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Select leaves the date filter out when the text does not parse, so a command that takes
    /// --since needs this check: without it a mistyped date would quietly bring back records of
    /// every date.
    /// </summary>
    private static void AddSinceCheck(Command command, Option<string?> since) =>
        command.Validators.Add(result =>
        {
            if (result.GetValue(since) is { } text && ParseSince(text) == null)
                result.AddError($"--since takes a date (2026-12-01) or a time (2026-12-01T14:00Z); \"{text}\" is neither");
        });

    /// <summary>
    /// Reads a plain date first, as midnight UTC at the start of that day. Other text goes to the
    /// general parser, where AssumeUniversal takes a time without an offset as UTC: 14:00 is 14:00
    /// UTC, while 14:00+02:00 is 12:00 UTC. Null means that neither form fits.
    /// </summary>
    internal static DateTimeOffset? ParseSince(string text)
    {
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : null;
    }

    /// <summary>
    /// The store picks the trainee, and the date is filtered here without changing the store's
    /// order. The comparison is inclusive, so a run that started exactly at the given time is kept.
    /// </summary>
    private static List<TrainingRecord> Select(string? dataDir, string? trainee, string? since)
    {
        var store = new RecordStore(DataFolder.Resolve(dataDir), Warn);
        var records = trainee != null ? store.For(trainee) : store.All();
        if (since != null && ParseSince(since) is { } from) records = records.Where(r => r.Start >= from).ToList();
        return records;
    }

    /// <summary>
    /// Standard error keeps warnings out of a table or export that is piped from standard output.
    /// </summary>
    private static void Warn(string text) => Console.Error.WriteLine($"warning: {text}");

    /// <summary>An http(s) address without a login in it: a login belongs in the environment, where it is not shown or kept.</summary>
    internal static Uri? Endpoint(string text, out string problem)
    {
        // The message is empty whenever an address is returned, and filled whenever the result is
        // null.
        problem = "";
        // The scheme test is needed besides the parse: on Unix a path such as /xapi counts as an
        // absolute file address and is turned away only by its scheme.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "--to takes the http or https address of the learning record store's xAPI endpoint";
            return null;
        }
        if (uri.UserInfo.Length > 0)
        {
            problem = $"--to must not hold a login; set {LrsLogin.UserVariable} and {LrsLogin.PasswordVariable} instead";
            return null;
        }
        return uri;
    }
}
