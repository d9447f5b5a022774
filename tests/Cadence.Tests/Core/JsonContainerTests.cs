/*
 * Decodes JSON text through JsonContainer in two shapes, a bare array and an object whose _data
 * member holds the array. Both must give a plain list, and a member that Tint lacks must not fail
 * the read.
 */
using Cadence.Game;
using Xunit;

namespace Cadence.Tests.Core;

public class JsonContainerTests
{
    public class Tint
    {
        public string name;
        public float r;
    }

    [Fact]
    public void A_bare_array_is_read_as_the_list()
    {
        var list = JsonContainer<Tint>.JsonDecode("[{\"name\":\"a\",\"r\":0.5,\"unknown\":1},{\"name\":\"b\"}]");
        Assert.Equal(new[] { "a", "b" }, list.Select(t => t.name));
        Assert.Equal(0.5f, list[0].r);
    }

    [Fact]
    public void An_object_that_already_has_data_gives_its_list()
    {
        var list = JsonContainer<Tint>.JsonDecode("{\"_data\":[{\"name\":\"only\"}]}");
        Assert.Equal("only", Assert.Single(list).name);
    }
}
