/*
 * Builds queries, keys and updates that contradict themselves and expects an exception while the
 * call is still being made. The database behind Root gets default options and a null second
 * argument, so no server is started or needed. One theory runs the builders listed in Refused, and
 * the key tests pass each bad key both as a child path and as an update key. The last test uses
 * the same root to see what a read does when no service is configured.
 */
using Cadence.Game.PlatformServices;
using Cadence.Tests.Isolation;
using Xunit;

namespace Cadence.Tests.Online;

/// <summary>Queries the database would refuse are refused on the caller's side, before any request.</summary>
[ParallelSafe]
public class QueryBuilderTests
{
    private static readonly DatabaseReference Root = new FirebaseDatabase(new FirebaseOptions(), null).RootReference;

    /// <summary>
    /// Each case holds a delegate, so its exception is raised inside the test's assertion and not
    /// while the cases are being listed.
    /// </summary>
    public static TheoryData<string, Func<Query>> Refused => new()
    {
        { "limit without order", () => Root.Child("t").LimitToFirst(2) },
        { "bound without order", () => Root.Child("t").StartAt(1) },
        { "two limits", () => Root.Child("t").OrderByKey().LimitToFirst(2).LimitToLast(2) },
        { "number bound on keys", () => Root.Child("t").OrderByKey().StartAt(5) },
        { "equal and range", () => Root.Child("t").OrderByValue().StartAt(1).EqualTo(2) },
        { "two orders", () => Root.Child("t").OrderByValue().OrderByKey() },
        { "zero limit", () => Root.Child("t").OrderByValue().LimitToLast(0) },
        { "NaN bound", () => Root.Child("t").OrderByValue().StartAt(double.NaN) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Contradictory_queries_throw(string why, Func<Query> build)
    {
        // ThrowsAny also accepts derived types, so the cases need not agree on one exception type.
        Assert.ThrowsAny<Exception>(() => build());
        Assert.NotNull(why);
    }

    [Theory]
    [InlineData("a.b")]
    [InlineData("a$")]
    [InlineData("a#")]
    [InlineData("a[0]")]
    [InlineData("a\u0001")]
    public void Bad_keys_are_refused_before_a_request(string key)
    {
        Assert.Throws<ArgumentException>(() => Root.Child(key));
        // The task is dropped on purpose: the exception has to leave the call itself, because a
        // fault stored in the task would go unseen here.
        Assert.Throws<ArgumentException>(() => { _ = Root.UpdateChildrenAsync(new Dictionary<string, object> { [key] = 1 }); });
    }

    [Fact]
    public void An_update_path_below_another_of_the_same_update_is_refused()
    {
        // The leading slash must not hide that "/a/b" lies below "a".
        Assert.Throws<ArgumentException>(() => { _ = Root.UpdateChildrenAsync(new Dictionary<string, object> { ["a"] = 1, ["/a/b"] = 2 }); });
    }

    [Fact]
    public async Task A_call_without_a_configured_service_fails_at_once_with_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<FirebaseException>(() => Root.Child("x").GetValueAsync());
        Assert.Equal(FirebaseException.NotConfigured, e.Code);
    }
}
