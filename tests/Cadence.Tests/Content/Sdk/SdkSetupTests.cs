/*
 * Tests how QLMSDK comes to life and what it depends on: loading the configuration from the data
 * folder, the single instance and its end, the reload on regained focus, the choice of event
 * address and the blocking ApiRequest. The load tests write QLM_Config.json before they
 * initialize, and their callbacks are checked straight after the call, without stepping a frame.
 * QLMSDK.Instance and Share.InitConfig are static, so a test sets up the state it needs before
 * reading them.
 */
using Cadence.Engine;
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Content.Sdk;

public sealed class SdkSetupTests : SdkFixture
{
    [Fact]
    public void The_game_load_sets_up_the_sdk_and_hands_it_to_the_song_files_and_the_analytics_hub()
    {
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), QLMProviderTests.ConfigJson("b", ("Q1", ".mp3", "a.mp3")));
        var results = new List<string>();
        // Success and failure write to the same list, so a single "ok" also proves that no error
        // was reported.
        Configuration.QLMInitialize(Key, () => results.Add("ok"), results.Add);

        Assert.Equal(new[] { "ok" }, results);
        Assert.Same(QLMSDK.Instance, SongFiles.ContentSdk);
        Assert.Same(QLMSDK.Instance, AnalyticHelper.ContentSdk);
    }

    [Fact]
    public void The_instance_is_created_once_kept_across_scenes_and_gone_for_good_once_destroyed()
    {
        var sdk = QLMSDK.Instance;
        Assert.Equal("Cadence.Game.Content.Sdk.QLMSDK (Singleton)", sdk.gameObject.name);
        Assert.Same(sdk, QLMSDK.Instance);

        // A second copy is removed and does not shut the type down.
        var twin = new GameObject("twin").AddComponent<QLMSDK>();
        // The twin's removal is checked after one frame, not straight after AddComponent.
        run.Step();
        Assert.False(twin.IsAlive());
        Assert.Same(sdk, QLMSDK.Instance);

        // Destroying the real instance, unlike the twin, sets m_ShuttingDown; from then on
        // Instance logs the message below and gives null instead of creating a new object.
        EngineObject.DestroyImmediate(sdk.gameObject);
        Assert.Null(QLMSDK.Instance);
        Assert.True(QLMSDK.m_ShuttingDown);
        Assert.Contains("[Singleton] Instance 'Cadence.Game.Content.Sdk.QLMSDK' already destroyed. Returning null.", log);
    }

    [Fact]
    public void Regaining_focus_after_a_load_loads_the_configuration_again()
    {
        File.WriteAllText(Path.Combine(data.Folder, "QLM_Config.json"), QLMProviderTests.ConfigJson("b"));
        var successes = new List<InitConfig>();
        var sdk = QLMSDK.Instance;
        // Nothing has been initialized yet, so gaining focus must not start a load.
        run.World.SendApplicationFocus(true);
        Settle();
        Assert.Empty(requests);

        sdk.Initialize(Key, _ => { }, successes.Add);
        Assert.Single(successes);
        // Losing and regaining focus together add exactly one load, reported through the callback
        // given to the first Initialize.
        run.World.SendApplicationFocus(false);
        run.World.SendApplicationFocus(true);
        Assert.Equal(2, successes.Count);
    }

    [Theory]
    [InlineData(null, "/initEvent")]
    [InlineData("", "/initEvent")]
    [InlineData("http://events.invalid/own", "http://events.invalid/own")]
    public void Records_go_to_the_configuration_s_own_event_address_or_else_to_the_built_in_one(string urlApi, string expected)
    {
        // A missing configuration and one with an empty address both lead to the built-in address.
        Share.InitConfig = urlApi == null ? null : new InitConfig { url_api = urlApi };
        string url = Share.GetUrlApi();
        // The test server's address is known only at run time, so an expected value starting with
        // a slash is completed with Base; a full address must come back unchanged.
        Assert.Equal(expected.StartsWith("/") ? Base + expected : expected, url);
    }

    [Theory]
    [InlineData("GET", 200, "answer")]
    [InlineData("POST", 200, "answer")]
    [InlineData("PUT", 0, null)]
    public void A_blocking_request_takes_only_get_and_post(string method, int status, string body)
    {
        answer = (_, _) => (200, "answer"u8.ToArray(), null);
        // The null body marks the refused method. The constructor itself throws, so nothing is
        // sent and the row's status of 0 is not compared.
        if (body == null)
        {
            Assert.Equal("Invalid Method Type", Assert.Throws<ArgumentException>(() => new ApiRequest(Base + "/x", method)).Message);
            return;
        }
        var request = new ApiRequest(Base + "/x", method, "data=1");
        Assert.Equal(body, request.GetResponse());
        // Status holds the code as text, so 200 is compared as "200".
        Assert.Equal(status.ToString(), request.Status);
        Assert.Equal(method + " /x", requests.Single().line);
        // The data is passed for both methods, but a GET sends none of it.
        Assert.Equal(method == "POST" ? "data=1" : "", requests.Single().body);
    }
}
