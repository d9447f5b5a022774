/*
 * Turns the command line into an OnlineServerOptions, starts one OnlineServer and waits for a stop
 * signal before shutting it down. The exit code tells a launching script the outcome: 0 for a
 * normal stop or help, 1 for an expected start failure, 2 for bad arguments.
 */
namespace Cadence.Online;

/// <summary>Runs the online service alone, so several game instances can share one.</summary>
public static class Program
{
    const string Usage = "usage: Cadence.Online --data DIR [--port N] [--rules FILE] [--storage-rules FILE] [--mirror DIR] [--project ID] [--api-key KEY] [--log-requests]";

    public static async Task<int> Main(string[] args)
    {
        // A fixed default port lets clients know where to connect; "--port 0" still takes a free
        // one, which is printed after the start.
        var o = new OnlineServerOptions { Port = 9000 };
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own step then goes to the next flag.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--data": o.DataDir = Next(); break;
                    case "--port":
                        if (!int.TryParse(Next(), out var p) || p < 0 || p > 65535) throw new ArgumentException("--port needs a number from 0 to 65535");
                        o.Port = p; break;
                    case "--rules": o.RulesPath = Next(); break;
                    case "--storage-rules": o.StorageRulesPath = Next(); break;
                    case "--mirror": o.MirrorDir = Next(); break;
                    case "--project": o.ProjectId = Next(); break;
                    case "--api-key": o.ApiKey = Next(); break;
                    case "--log-requests": o.LogRequests = true; break;
                    case "--help": case "-h": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown flag {args[i]}");
                }
            }
            catch (ArgumentException ex) { Console.Error.WriteLine(ex.Message); Console.Error.WriteLine(Usage); return 2; }
        }
        if (string.IsNullOrWhiteSpace(o.DataDir)) { Console.Error.WriteLine("--data DIR is required"); Console.Error.WriteLine(Usage); return 2; }

        OnlineServer server;
        // A port already in use arrives as an IOException and gives a short message. Exception
        // types not listed here end the process unhandled.
        try { server = await OnlineServer.StartAsync(o); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cannot start: " + ex.Message);
            return 1;
        }
        Console.WriteLine($"online service at {server.BaseUrl} (Ctrl+C stops it)");
        // One Ctrl+C may reach more than one handler, so they use TrySetResult, which ignores a
        // second call where SetResult would throw. Cancel = true stops the default termination,
        // leaving time for StopAsync.
        var done = new TaskCompletionSource();
        // Ctrl+C, SIGINT and SIGTERM (a service manager or `kill`) all end the server cleanly.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        await done.Task;
        await server.StopAsync();
        return 0;
    }
}
