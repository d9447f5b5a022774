/*
 * Runs the desktop program in-process against a real OnlineServer and checks that a song named by
 * a content id is fetched and played to its end. The test writes a remote configuration that ties
 * the song to the id, starts Program.Main with it, and then reads the result from the captured
 * console text and the files left in the data folder. Console.Out, the game bootstrap and the
 * preference store are shared by the whole process, so they are put back in the finally block.
 */
using Cadence.Desktop;
using Cadence.Engine.Storage;
using Cadence.Online;
using Cadence.Tests.Engine;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

/// <summary>The whole road of a content song: the program, the local service, the SDK's configuration and downloads, the note pipeline and the run.</summary>
public sealed class ContentSdkEndToEndTests
{
    [Fact]
    public async Task A_song_with_a_content_id_downloads_through_the_sdk_from_the_local_service_and_plays_through()
    {
        using var temp = new TempFolder();
        // Port 0 asks the system for a free port; the program learns the real one from BaseUrl.
        // The server is declared after the folder, so it is disposed first and no longer uses its
        // data directory when the folder goes.
        await using var server = await OnlineServer.StartAsync(new OnlineServerOptions { DataDir = temp.File("server"), Port = 0, Log = _ => { } });
        string remote = temp.File("remote.json");
        string catalogue = "path,name,bmp,type,qlm_id\ncadence_night_drive.mp3,Night Drive,118,OPEN,cq001\n";
        File.WriteAllText(remote, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["Enable_QLM"] = true, ["Songs_QLM"] = catalogue }));
        string data = temp.File("data");

        var output = new StringWriter();
        var previous = Console.Out;
        Console.SetOut(output);
        int code;
        try
        {
            code = Cadence.Desktop.Program.Main(new[] { "--headless", "--autoplay", "--song", "cadence_night_drive", "--data", data,
                                        "--remote-config", remote, "--online", server.BaseUrl });
        }
        finally
        {
            Console.SetOut(previous);
            Cadence.Game.GameBootstrap.Reset();
            PlayerPrefs.Store = new MemoryPrefStore();
        }

        string printed = output.ToString();
        // The captured output serves as the failure message, since the console was redirected and
        // shows nothing of the run.
        Assert.True(code == 0, printed);
        Assert.Contains(printed.Split('\n'), l => l.StartsWith("result: completed=true", StringComparison.Ordinal));
        // The files came through the SDK into the data folder, under names of their own links.
        var files = Directory.GetFiles(data).Select(Path.GetFileName).ToList();
        Assert.Contains(files, f => f.EndsWith("_cadence_night_drive.mp3", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("_cadence_night_drive.bin", StringComparison.Ordinal));
        Assert.Contains("QLM_Config.json", files);
        Assert.Contains(files, f => f == "qlm_3.db");
    }
}
