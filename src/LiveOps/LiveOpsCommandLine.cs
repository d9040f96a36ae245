/*
 * Turns the command line and environment into a LiveOpsOptions and runs the live-ops server until
 * it is stopped. RunAsync is the entry: it handles help, has Parse build the options, starts a
 * LiveOpsServer, prints the server's addresses and waits for shutdown. Parse starts no server and
 * reports user mistakes only as FormatException, which RunAsync turns into a message and an exit
 * code. An option on the command line wins over its environment variable, and that wins over the
 * built-in default.
 */
namespace LiveOps;

/// <summary>The command line of the live-ops server program.</summary>
public static class LiveOpsCommandLine
{
    /// <summary>Environment variable naming the port when no option does.</summary>
    public const string PortVariable = "RILO_LIVEOPS_PORT";

    /// <summary>Environment variable holding the console and ingestion token when no option does.</summary>
    public const string TokenVariable = "RILO_LIVEOPS_TOKEN";

    /// <summary>
    /// Printed for --help and after any option error. The defaults named in the text are typed by
    /// hand, so a change to LiveOpsOptions (8787, JP, FR) must be repeated here.
    /// </summary>
    public const string Usage = """
        Rilo live-ops server (stage lineups, remote settings, consent, playtest events) and its web console on 127.0.0.1.

          --port N                 port on 127.0.0.1 (default 8787, or $RILO_LIVEOPS_PORT; 0 = any free port)
          --urls URLS              listen addresses instead, ';'-separated (e.g. http://127.0.0.1:9000)
          --data-dir DIR           the server's folder: stage/, remote-settings/, consent/, history/, playtest/
                                   (default content/liveops)
          --stage-dir DIR          lineup files (default <data dir>/stage)
          --settings-dir DIR       remote-settings files (default <data dir>/remote-settings)
          --consent-file FILE      consent text (default <data dir>/consent/message.txt)
          --game-content DIR       the game's content folder, for the scenes it ships (default content)
          --token TOKEN            console and ingestion token (or $RILO_LIVEOPS_TOKEN); needed with --urls
                                   beyond 127.0.0.1
          --region CC              region callers are located in when the query names none (default JP)
          --consent-regions A,B    regions asked for consent (default FR)
          --fault [ROUTE:]FAULTS   switch a fault on; ROUTE is stage, remote-settings, consent or * (default *);
                                   FAULTS is delay=MS,status=CODE,malformed,date=empty|garbage (repeatable)
          --quiet                  no request log
          --help                   this text

        Console: http://127.0.0.1:<port>/console
        At run time: POST /_faults {"route":"stage","delayMs":6000,"status":503,"malformed":true,"date":"empty"},
        GET /_faults, DELETE /_faults (loopback callers only).
        """;

    /// <summary>Parses the options; throws <see cref="FormatException"/> with a message for the user on a bad option.</summary>
    public static LiveOpsOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        // A caller can pass its own lookup, so parsing need not depend on the variables of the
        // real process.
        environment ??= Environment.GetEnvironmentVariable;
        // Null means no --port was given. Zero cannot serve for that, because it is a valid
        // request for any free port.
        int? port = null;
        var options = new LiveOpsOptions { LogRequests = true };
        // Keyed by route without regard to case, so when --fault names the same route twice the
        // later one replaces the earlier.
        var faults = new Dictionary<string, Fault>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Only the first '=' splits, so "--fault=stage:delay=6000" becomes the option
            // "--fault" with the value "stage:delay=6000".
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--") && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Returns the text after '=' when there was one. Otherwise it takes the next argument
            // and moves the loop's own i past it, so that argument is not read again as an option.
            // Call it at most once per option.
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new FormatException($"{arg} needs a value"));
            switch (arg)
            {
                case "--port":
                    port = ParsePort(Value(), arg);
                    break;
                case "--urls":
                    options = options with { Urls = Value() };
                    break;
                case "--data-dir":
                    options = options with { DataFolder = Value() };
                    break;
                case "--game-content":
                    options = options with { GameContentFolder = Value() };
                    break;
                case "--token":
                    options = options with { Token = Value() };
                    break;
                case "--stage-dir":
                    options = options with { StageFolder = Value() };
                    break;
                case "--settings-dir":
                    options = options with { RemoteSettingsFolder = Value() };
                    break;
                case "--consent-file":
                    options = options with { ConsentMessageFile = Value() };
                    break;
                case "--region":
                    options = options with { DefaultRegion = Value().ToUpperInvariant() };
                    break;
                case "--consent-regions":
                    // "FR, DE" gives FR and DE: blanks around names are trimmed and empty entries
                    // dropped.
                    options = options with { ConsentRegions = Value().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) };
                    break;
                case "--fault":
                    // An unknown route throws FormatException here, so a mistyped name is reported
                    // before the server starts.
                    var (route, fault) = LiveOpsServer.ParseFaultArgument(Value());
                    faults[route] = fault;
                    break;
                case "--quiet":
                    options = options with { LogRequests = false };
                    break;
                default:
                    // Quotes args[i] rather than arg, so the user sees the option as typed,
                    // including any "=value" part. No value has been taken at this point, so i
                    // still points at it.
                    throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        // Read only when --port is absent, and an empty variable counts as unset. Passing the
        // variable's name makes a range error point at the environment rather than at an option.
        if (port is null && environment(PortVariable) is { Length: > 0 } fromEnv) port = ParsePort(fromEnv, PortVariable);
        if (options.Token is null && environment(TokenVariable) is { Length: > 0 } token) options = options with { Token = token };
        return options with { Port = port ?? LiveOpsOptions.DefaultPort, InitialFaults = faults };
    }

    /// <summary>
    /// Exit codes are 0 for help or a normal stop, 1 when the server cannot start and 2 for bad
    /// options.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Looked for anywhere in the arguments and before parsing, so help is shown even next to
        // an invalid option.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        LiveOpsOptions options;
        try { options = Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"liveops: {ex.Message}\n\n{Usage}");
            return 2;
        }

        LiveOpsServer server;
        // A missing data folder arrives here as DirectoryNotFoundException, which is an
        // IOException, and a missing token as InvalidOperationException. Other exception types
        // pass through to the caller.
        try { server = await LiveOpsServer.StartAsync(options); }
        catch (Exception ex) when (ex is IOException or InvalidOperationException)
        {
            Console.Error.WriteLine($"liveops: cannot start: {ex.Message}");
            return 1;
        }
        await using (server)
        {
            // Shows the addresses the server reports after binding, so with --port 0 this is where
            // the user learns the chosen port.
            Console.WriteLine($"Live-ops server on {string.Join(", ", server.Addresses)}");
            Console.WriteLine($"  stage lineups   {server.StageBaseUrl}  (files in {server.StageFolder})");
            Console.WriteLine($"  remote settings {server.RemoteSettingsBaseUrl}  (files in {server.RemoteSettingsFolder})");
            Console.WriteLine($"  consent         {server.ConsentUrl}");
            Console.WriteLine($"  playtest events {server.IngestionUrl}  (stored in {server.Playtest.File})");
            // Mentions only that a token is needed; the token itself is not printed.
            Console.WriteLine($"  console         {server.ConsoleUrl}{(options.Token is null ? "" : "  (sign in with the token)")}");
            foreach (var (route, fault) in server.Faults.Snapshot()) Console.WriteLine($"  fault on {route}: {fault}");
            Console.WriteLine("Ctrl+C stops it.");
            await server.WaitForShutdownAsync();
        }
        return 0;
    }

    private static int ParsePort(string text, string from)
    {
        // The range is checked as well as the format: 0 and 65535 pass, -1 and 65536 do not.
        if (!int.TryParse(text, out var port) || port < 0 || port > 65535)
            throw new FormatException($"{from} needs a port number from 0 to 65535, not '{text}'");
        return port;
    }
}
