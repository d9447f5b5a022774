/*
 * Downloads pictures over real HTTP into a plain Image and into BoardItem rows, and checks what is
 * shown, what is logged and how often the server is asked. Serve answers by path on the server's
 * side while the test steps frames, so the request log and the counters are shared between
 * threads. Rows take turns through the static flag BoardItem.waitAvatarLoad, which is why several
 * tests wait for it to clear before they go on.
 */
using System.Collections.Concurrent;
using System.Net;
using Cadence.Engine;
using Cadence.Engine.Rendering;
using Cadence.Engine.UI;
using Cadence.Game;
using Cadence.Tests.Engine;
using Cadence.Tests.Menus;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>Profile pictures fetched from a picture host on loopback into avatars and leaderboard rows.</summary>
public sealed class ProfilePhotoTests : MenusFixture
{
    private readonly TestHttpServer host;
    private readonly ConcurrentQueue<string> asked = new();
    /// <summary>
    /// inFlight is changed with Interlocked, and mostInFlight under the lock on asked; a test reads
    /// the peak once its pictures have been shown.
    /// </summary>
    private int inFlight, mostInFlight;
    private readonly CoreUser core;

    public ProfilePhotoTests()
    {
        host = new TestHttpServer(Serve);
        core = new GameObject("CoreUser").AddComponent<CoreUser>();
        Step();
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    /// <summary>A square picture of one colour.</summary>
    private static byte[] Png(int size, Color colour)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) t.SetPixel(x, y, colour);
        return PngEncoder.Encode(t);
    }

    private void Serve(HttpListenerContext ctx)
    {
        string path = ctx.Request.Url!.AbsolutePath;
        asked.Enqueue(path);
        int now = Interlocked.Increment(ref inFlight);
        // Comparing and storing the peak are separate steps, so they need a lock even though the
        // increment above is atomic.
        lock (asked) mostInFlight = Math.Max(mostInFlight, now);
        try
        {
            // Keeps a request open for 40 ms, so that two downloads started together would overlap
            // here and raise the peak to 2.
            Thread.Sleep(40);
            // The cut picture keeps 60 bytes: the PNG signature and header chunk take the first
            // 33, so its size can be read but its pixel data breaks off. The junk page also goes
            // out as a success, which leaves the decoder to refuse it.
            byte[] body = path switch
            {
                "/red.png" or "/a.png" or "/b.png" or "/c.png" => Png(32, Color.FromBytes(200, 30, 30, 255)),
                "/jpeg" => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "pictures", "halves.jpg")),
                "/junk" => "<html>sorry</html>"u8.ToArray(),
                "/cut" => Png(32, Color.white)[..60],
                _ => null,
            };
            if (body == null) { ctx.Response.StatusCode = 404; return; }
            ctx.Response.ContentLength64 = body.Length;
            ctx.Response.OutputStream.Write(body);
        }
        finally { Interlocked.Decrement(ref inFlight); }
    }

    private bool StepUntil(Func<bool> done, double seconds = 10) => LocalServer.StepUntil(run, done, seconds);

    /// <summary>
    /// Starts with a red tint and a known placeholder sprite, two things a loaded picture replaces
    /// and a failed one must leave alone.
    /// </summary>
    private Image Avatar(out Sprite placeholder)
    {
        placeholder = UiSprites.Circle(96);
        var image = UiFactory.Image(canvas.transform, "Avatar", Color.red, new System.Numerics.Vector2(80, 80), placeholder);
        return image;
    }

    /// <summary>
    /// The JPEG is 16 by 8, so a picture that is not square shows that the sprite covers the whole
    /// texture instead of a square cut from it.
    /// </summary>
    [Theory]
    [InlineData("/red.png", 32, 32)]
    [InlineData("/jpeg", 16, 8)]
    public void A_picture_that_decodes_replaces_the_sprite_whole(string path, int width, int height)
    {
        var image = Avatar(out var placeholder);
        bool done = false;
        core.StartCoroutine(Wrap(core.UpdateProfilePhoto(host.BaseUrl.TrimEnd('/') + path, image), () => done = true));
        Assert.True(StepUntil(() => done));
        Assert.NotSame(placeholder, image.sprite);
        Assert.Equal(new Rect(0, 0, width, height), image.sprite.rect);
        Assert.Equal((width, height), (image.sprite.texture.width, image.sprite.texture.height));
        Assert.Equal(Color.white, image.color);
    }

    /// <summary>
    /// The first three cases reach the server and fail by status or by content. The last two are
    /// refused for their address, and the log has to give that reason.
    /// </summary>
    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/junk", "no usable picture")]
    [InlineData("/cut", "no usable picture")]
    [InlineData("file:///etc/hostname", "not a web address")]
    [InlineData("not a url", "not a web address")]
    public void A_failed_picture_leaves_the_image_as_it_was_and_says_why(string path, string logged)
    {
        var image = Avatar(out var placeholder);
        bool done = false;
        // A path that starts with a slash is put behind the test server's address; the others are
        // passed on as they stand.
        string url = path.StartsWith('/') ? host.BaseUrl.TrimEnd('/') + path : path;
        core.StartCoroutine(Wrap(core.UpdateProfilePhoto(url, image), () => done = true));
        Assert.True(StepUntil(() => done));
        Assert.Same(placeholder, image.sprite);
        Assert.Equal(Color.red, image.color);
        lock (logs) Assert.Contains(logs, l => l.Message.Contains("[UpdateProfilePhoto]") && l.Message.Contains(logged, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Runs the inner coroutine to its end and then calls back, which tells a test that the load is
    /// over whether it succeeded or failed.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }

    /// <summary>
    /// Builds by hand the parts of a row these tests look at. The avatar starts without a
    /// placeholder, so its sprite may be null and ShowsPhoto allows for that.
    /// </summary>
    private BoardItem Row(string name)
    {
        var go = UiFactory.Rect(canvas.transform, name).gameObject;
        var row = go.AddComponent<BoardItem>();
        row.avatarImage = UiFactory.Image(go.transform, "Avatar", Color.white, new System.Numerics.Vector2(80, 80));
        row.avatarInitial = UiFactory.Label(go.transform, "Initial", "", 30f, Color.white, TextAlign.MiddleCenter, null);
        row.nameText = UiFactory.Label(go.transform, "Name", "", 30f, Color.white, TextAlign.MiddleLeft, null);
        row.scoreText = UiFactory.Label(go.transform, "Score", "", 30f, Color.white, TextAlign.MiddleLeft, null);
        return row;
    }

    private string Url(string path) => host.BaseUrl.TrimEnd('/') + path;

    /// <summary>
    /// The initial must be gone as well, or letter and picture would show together.
    /// </summary>
    private static bool ShowsPhoto(BoardItem row) => row.avatarImage.sprite?.name == "photo" && row.avatarInitial.text == "";

    [Fact]
    public void Rows_fetch_their_pictures_one_at_a_time_and_show_the_initial_meanwhile()
    {
        var rows = new[] { Row("r1"), Row("r2"), Row("r3") };
        var paths = new[] { "/a.png", "/b.png", "/c.png" };
        for (int i = 0; i < rows.Length; i++)
            rows[i].Setup(new UserEntry { name = "Pl" + i, photoUrl = Url(paths[i]) }, "Total", false);
        // Checked before a frame has run: Setup itself puts up the first letter of the shown name,
        // so a row does not wait for its turn in the queue to show something.
        Assert.All(rows, r => Assert.Equal(r.nameText.text[..1], r.avatarInitial.text));
        Assert.True(StepUntil(() => rows.All(ShowsPhoto)));
        // The server saw the paths in the order the rows were set up, and a peak of 1 means that
        // no two downloads overlapped.
        Assert.Equal(paths, asked.ToArray());
        Assert.Equal(1, mostInFlight);
        Assert.True(StepUntil(() => !BoardItem.waitAvatarLoad), "the queue is free again");
    }

    [Fact]
    public void A_row_set_again_to_the_same_picture_shows_it_without_a_download()
    {
        var row = Row("r");
        var entry = new UserEntry { name = "Mo", photoUrl = Url("/red.png") };
        row.Setup(entry, "Total", false);
        // Waits for the queue flag too, so the first load is completely over before the row is set
        // again.
        Assert.True(StepUntil(() => ShowsPhoto(row) && !BoardItem.waitAvatarLoad));
        row.Setup(entry, "Total", false);
        Assert.True(StepUntil(() => ShowsPhoto(row)));
        Assert.Single(asked);
    }

    [Fact]
    public void A_failed_picture_keeps_the_initial_and_is_not_fetched_at_every_redraw()
    {
        var row = Row("r");
        var entry = new UserEntry { name = "Zed", photoUrl = Url("/missing") };
        row.Setup(entry, "Total", false);
        Assert.True(StepUntil(() => asked.Count == 1 && !BoardItem.waitAvatarLoad));
        row.Setup(entry, "Total", false);
        // Five frames give a second download time to start, if the redraw were to ask for one.
        Step(5);
        Assert.Equal("Z", row.avatarInitial.text);
        Assert.NotEqual("photo", row.avatarImage.sprite?.name);
        Assert.Single(asked);
    }

    [Fact]
    public void A_row_reused_for_another_player_while_queued_shows_the_new_players_picture()
    {
        var busy = Row("busy");
        // This row takes the queue first, so both settings of the next one happen while that row
        // is still waiting. Its turn must then use the latest address, and /b.png is not asked
        // for.
        busy.Setup(new UserEntry { name = "Al", photoUrl = Url("/a.png") }, "Total", false);
        var row = Row("r");
        row.Setup(new UserEntry { name = "Bo", photoUrl = Url("/b.png") }, "Total", false);
        row.Setup(new UserEntry { name = "Cy", photoUrl = Url("/c.png") }, "Total", false);
        Assert.True(StepUntil(() => ShowsPhoto(row) && ShowsPhoto(busy)));
        Assert.Equal(Url("/c.png"), row.photoUrl);
        Assert.DoesNotContain("/b.png", asked);
    }

    [Fact]
    public void A_row_closed_while_loading_does_not_hold_up_the_others()
    {
        var closing = Row("closing");
        closing.Setup(new UserEntry { name = "Al", photoUrl = Url("/a.png") }, "Total", false);
        // The flag is taken within Setup, before a frame has run. If hiding the row left it set,
        // the other row would wait until StepUntil gives up.
        Assert.True(BoardItem.waitAvatarLoad);
        closing.gameObject.SetActive(false);
        var other = Row("other");
        other.Setup(new UserEntry { name = "Bo", photoUrl = Url("/b.png") }, "Total", false);
        Assert.True(StepUntil(() => ShowsPhoto(other)));
    }

    /// <summary>
    /// The file's own host wins over the local server, which fills in just when the file leaves the
    /// setting empty. A missing closing slash is added and an existing one is not doubled, because
    /// the id is appended directly, as in "1234/picture?type=normal".
    /// </summary>
    [Theory]
    [InlineData("", null, "")]
    [InlineData("", "http://127.0.0.1:5000", "http://127.0.0.1:5000/local-idp/v1/")]
    [InlineData("https://pics.example.test", "http://127.0.0.1:5000", "https://pics.example.test/")]
    [InlineData("https://pics.example.test/v2/", null, "https://pics.example.test/v2/")]
    public void The_picture_host_is_a_deployment_setting_that_defaults_to_the_local_server(string inFile, string localServer, string expected)
    {
        string file = Path.Combine(dataDir, "deployment.json");
        File.WriteAllText(file, "{\"PictureHost\":\"" + inFile + "\"}");
        var settings = DeploymentSettings.Load(file);
        if (localServer != null) settings.UseLocalServer(localServer);
        Assert.Equal(expected, settings.PictureHost);
        // The current settings are static, so they are put back even when the assertion fails;
        // otherwise later tests would build their addresses from this case.
        var previous = DeploymentSettings.Current;
        try
        {
            DeploymentSettings.Current = settings;
            var entry = new UserEntry();
            entry.SetFBID("1234");
            Assert.Equal(expected + "1234/picture?type=normal", entry.photoUrl);
        }
        finally { DeploymentSettings.Current = previous; }
    }
}
