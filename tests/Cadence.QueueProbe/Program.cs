using Cadence.Engine.Storage;
using Cadence.Game.Content.Sdk;

namespace Cadence.QueueProbe;

/// <summary>
/// A child process for the event queue's crash test: queues COUNT records in the event database
/// of DATA-FOLDER, prints "queued N" after each one is stored, then waits to be killed (it never
/// closes the database itself).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int count))
        {
            Console.Error.WriteLine("usage: Cadence.QueueProbe DATA-FOLDER COUNT");
            return 2;
        }
        AppFolders.Initialize(args[0]);
        QLMSDK.OpenQueue();
        for (int i = 1; i <= count; i++)
        {
            QLMSDK.addRetryRequestEvent("{\"event_name\":\"song_start\",\"n\":" + i + "}");
            Console.Out.WriteLine("queued " + i);
            Console.Out.Flush();
        }
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
