using Cadence.Engine;
using Cadence.Engine.Audio;
using Cadence.Engine.Hosting;
using Cadence.Engine.RaylibBackend;
using Cadence.Engine.Storage;
using Cadence.Game;
using Cadence.Game.PlatformServices;

namespace Cadence.Desktop;

/// <summary>The desktop program: reads the command line, picks the backend, starts the game and runs the loop.</summary>
public static class Program
{
    private static int handlersInstalled;

    public static int Main(string[] args)
    {
        if (Interlocked.Exchange(ref handlersInstalled, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("[Program] unhandled error: " + e.ExceptionObject);
            TaskScheduler.UnobservedTaskException += (_, e) => { Log.Error("[Program] unobserved task error: " + e.Exception); e.SetObserved(); };
        }
        var options = Options.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine("cadence: " + options.Error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        return Run(options);
    }

    public static int Run(Options options)
    {
        if (options.Headless && options.Autoplay && options.Song != null) return RunSongHeadless(options);
        if (!options.Headless)
        {
            RaylibFrameSource.WarmUpFirstPicture();
            InitScene.PaintLoadingScreenAhead();
        }
        IFrameSource source = null;
        OnlineStartup online = null;
        try
        {
            var world = World.Reset();
            if (options.Headless)
            {
                AudioSystem.Device = new VirtualAudioDevice();
                source = new HeadlessFrameSource();
            }
            else
            {
                RaylibFrameSource window;
                try { window = new RaylibFrameSource(); }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine("cadence: " + e.Message);
                    return 1;
                }
                source = window;
                InstallDesktopServices(options);
                Clipboard.Set = RaylibFrameSource.SetClipboardText;
                Cadence.Engine.Rendering.ScreenCapture.Backend = window.SaveScreenshot;
                // The loading screen shows before the sound device, the online server and the game start.
                GameBootstrap.ShowFirstPicture(window);
                var audio = new RaylibAudioDevice();
                window.Audio = audio;
                AudioSystem.Device = audio;
                var start = System.Diagnostics.Stopwatch.StartNew();
                world.Clock.RealTimeSource = () => start.Elapsed.TotalSeconds;
            }

            online = OnlineStartup.Start(options);
            GameBootstrap.Start(new LaunchOptions
            {
                Headless = options.Headless,
                Autoplay = options.Autoplay,
                Song = options.Song,
                Theme = options.Theme,
                DataFolder = options.DataFolder,
                RemoteConfig = options.RemoteConfig,
                Frames = options.Frames,
                Online = online.Context,
            });

            var run = source;
            source = null; // the host closes it from here on
            return GameHost.Run(run, new HostOptions { MaxFrames = options.Frames, ScreenshotFile = options.ScreenshotFile });
        }
        catch (Exception e)
        {
            Log.Error("[Program] stopped by an unhandled error: " + e);
            Console.Error.WriteLine("cadence: " + e.GetType().Name + ": " + e.Message);
            try { source?.Close(); } catch (Exception closeError) { Log.Error("[Program] closing failed: " + closeError.Message); }
            return 1;
        }
        finally
        {
            online?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// The services of a run with a window on the desktop: links open in the desktop's browser.
    /// A headless run keeps the default of only logging them, so tests and CI never start a browser.
    /// </summary>
    public static void InstallDesktopServices(Options options)
    {
        if (options.Headless) return;
        DesktopUrlOpener.Install();
    }

    /// <summary>
    /// --headless --autoplay --song NAME: plays one built-in song through with autoplay on fixed
    /// frames and prints the run's result line (completed or not, a run that played exits 0).
    /// Exit code 2 when there was no such song to run, 1 when the run itself failed.
    /// </summary>
    public static int RunSongHeadless(Options options)
    {
        OnlineStartup online = null;
        try
        {
            var run = new HeadlessRunner();
            if (options.DataFolder != null)
            {
                AppFolders.Initialize(options.DataFolder);
                GameBootstrap.RemoveStaleTemporaryFiles();
                StorageWarning.Install(AppFolders.DataFolder);
                PlayerPrefs.Store = GameBootstrap.OpenPrefStore();
            }
            // Only a server named by --online: a headless run opens no port of its own.
            if (options.Online != null) online = OnlineStartup.Start(options);
            if (options.RemoteConfig != null && HeadlessPlay.ApplyRemoteConfig(run, options.RemoteConfig) is string notApplied)
                Console.Error.WriteLine("cadence: remote configuration not applied: " + notApplied);
            var result = HeadlessPlay.RunBuiltInSong(run, options.Song, options.Frames, options.Theme);
            if (result.error != null && result.song == null)
            {
                Console.Error.WriteLine("cadence: " + result.error);
                return 2;
            }
            Console.WriteLine(result.ToString());
            if (result.error != null) Console.Error.WriteLine("cadence: " + result.error);
            run.World.SendApplicationQuit();
            return 0;
        }
        catch (Exception e)
        {
            Log.Error("[Program] the headless song run stopped: " + e);
            Console.Error.WriteLine("cadence: " + e.GetType().Name + ": " + e.Message);
            return 1;
        }
        finally
        {
            online?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
