/*
 * Pins what MiniJSON returns for one flat object, odd input included, by comparing whole
 * dictionaries.
 */
using Pelacor.Animation;

namespace Pelacor.Doll.Tests.Interaction;

public class MiniJsonTests
{
    /// <summary>
    /// Numbers come back as double, and the last of two equal keys wins. An entry with a second
    /// colon is dropped, even when that colon sits inside a string, as in "12:30".
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>> Cases => new()
    {
        { "no braces", new() },
        { "  {\"a\": \"x\"}  ", new() { ["a"] = "x" } },
        { "{\"a\": 1e2}", new() { ["a"] = 100.0 } },
        { "{\"a\": 1, \"a\": 2}", new() { ["a"] = 2.0 } },
        { "{\"a\": {\"b\": 1}}", new() },                       // nested: the piece splits into three parts
        { "{\"t\": \"12:30\", \"n\": -0.5}", new() { ["n"] = -0.5 } },
        { "{}", new() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_one_flat_object(string json, Dictionary<string, object> expected) =>
        Assert.Equal(expected, MiniJSON.Json.Deserialize(json));

    [Fact]
    public void Null_text_is_an_error() => Assert.Throws<ArgumentNullException>(() => MiniJSON.Json.Deserialize(null!));
}
