/*
 * Pins the one-line JSON format a host and the app exchange. TryParse turns UTF-8 bytes into a
 * HostMessage or a reason for refusal, while FormatCallback, FormatError and FormatMessage write
 * lines, and the last test feeds a written message back into the parser. Written lines are
 * compared character by character, so a change of field order or escaping shows up here, whereas
 * refusals are matched by their opening words.
 */
using Pelacor.App.Hosting;

namespace Pelacor.App.Tests;

public sealed class HostProtocolTests
{
    /// <summary>
    /// Field order is free, unknown fields are ignored even when nested, and a leading byte order
    /// mark or surrounding whitespace is tolerated. An empty arg is accepted, unlike an empty
    /// target or method.
    /// </summary>
    [Theory]
    [InlineData("""{"target": "SceneManager", "method": "LoadDoll", "arg": "builtin|Alice|Alice"}""", "SceneManager", "LoadDoll", "builtin|Alice|Alice")]
    [InlineData("""{"arg":"","method":"M","target":"T","extra":{"nested":[1,2,{"a":null}]}}""", "T", "M", "")]
    [InlineData("\uFEFF{\"target\":\"T\",\"method\":\"M\",\"arg\":\"\\u4f60\\n\"}", "T", "M", "你\n")]
    [InlineData("  {\"target\":\"T\",\"method\":\"M\",\"arg\":\"x\"}  \t", "T", "M", "x")]
    public void ReadsMessages(string json, string target, string method, string arg)
    {
        // The parser's reason doubles as the assertion message, so a failing case says why the
        // line was refused.
        Assert.True(HostProtocol.TryParse(Encoding.UTF8.GetBytes(json), out var m, out var error), error);
        Assert.Equal(new HostMessage(target, method, arg), m);
    }

    /// <summary>
    /// Missing fields are named together, in the order target, method, arg. A repeated field is
    /// refused although a JSON reader could simply take one of the two, and comments, trailing
    /// commas and text after the object all count as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("", "empty line")]
    [InlineData("   ", "empty line")]
    [InlineData("nope", "not valid JSON")]
    [InlineData("\"text\"", "expected a JSON object, got a text")]
    [InlineData("[]", "expected a JSON object, got an array")]
    [InlineData("{\"target\":\"T\",\"method\":\"M\"}", "missing field \"arg\"")]
    [InlineData("{}", "missing fields \"target\", \"method\", \"arg\"")]
    [InlineData("{\"target\":\"T\",\"method\":\"M\",\"arg\":null}", "field \"arg\" must be a text, got null")]
    [InlineData("{\"target\":1,\"method\":\"M\",\"arg\":\"\"}", "field \"target\" must be a text, got a number")]
    [InlineData("{\"target\":\"T\",\"method\":true,\"arg\":\"\"}", "field \"method\" must be a text, got a boolean")]
    [InlineData("{\"target\":\"T\",\"method\":\"M\",\"arg\":[\"x\"]}", "field \"arg\" must be a text, got an array")]
    [InlineData("{\"target\":\"T\",\"target\":\"U\",\"method\":\"M\",\"arg\":\"\"}", "field \"target\" appears twice")]
    [InlineData("{\"target\":\"\",\"method\":\"M\",\"arg\":\"\"}", "field \"target\" is empty")]
    [InlineData("{\"target\":\"T\",\"method\":\"\",\"arg\":\"\"}", "field \"method\" is empty")]
    [InlineData("{\"target\":\"T\",\"method\":\"M\",\"arg\":\"\"} x", "not valid JSON")]
    [InlineData("{\"target\":\"T\",\"method\":\"M\",\"arg\":\"\",}", "not valid JSON")]
    [InlineData("{\"target\":\"T\" /* c */,\"method\":\"M\",\"arg\":\"\"}", "not valid JSON")]
    public void RejectsWithAReason(string json, string reason)
    {
        Assert.False(HostProtocol.TryParse(Encoding.UTF8.GetBytes(json), out _, out var error));
        Assert.StartsWith(reason, error);
    }

    [Fact]
    public void RejectsInvalidUtf8()
    {
        // 0xC3 opens a two-byte UTF-8 sequence whose second byte must lie in 0x80 to 0xBF; 0x28
        // does not, so only the encoding is wrong in an otherwise well-formed object.
        byte[] bad = [.. "{\"target\":\"T\",\"method\":\"M\",\"arg\":\""u8, 0xC3, 0x28, .. "\"}"u8];
        Assert.False(HostProtocol.TryParse(bad, out _, out var error));
        Assert.StartsWith("not valid JSON", error);
    }

    [Fact]
    public void WritesCallbacksAndErrorsAsOneLineOfJson()
    {
        static string Callback(string to, string method, params object?[] args) => Encoding.UTF8.GetString(HostProtocol.FormatCallback(to, method, args));

        Assert.Equal("""{"to":"bridge","method":"OnDollLoaded","args":["SUCCESS|Alice"]}""", Callback("bridge", "OnDollLoaded", "SUCCESS|Alice"));
        Assert.Equal("""{"to":"activity","method":"setPositionLocked","args":[true]}""", Callback("activity", "setPositionLocked", true));
        Assert.Equal("""{"to":"bridge","method":"OnTouchResponseComplete","args":[]}""", Callback("bridge", "OnTouchResponseComplete"));
        // The brackets matter: a bare null would become the params array itself instead of one
        // null argument.
        Assert.Equal("""{"to":"bridge","method":"OnDollLoaded","args":[null]}""", Callback("bridge", "OnDollLoaded", [null]));
        Assert.Equal("""{"to":"bridge","method":"OnDollLoaded","args":["ERROR|BONE_ERROR|模型骨骼信息错误"]}""", Callback("bridge", "OnDollLoaded", "ERROR|BONE_ERROR|模型骨骼信息错误"));
        // Newline, quote and NUL must come out as escapes, which keeps the callback on one line.
        Assert.Equal("{\"to\":\"bridge\",\"method\":\"M\",\"args\":[\"a\\nb\\\"c\\u0000\"]}", Callback("bridge", "M", "a\nb\"c\0"));
        Assert.Equal("""{"error":"missing field \"arg\"","line":12}""", Encoding.UTF8.GetString(HostProtocol.FormatError("missing field \"arg\"", 12)));
    }

    [Fact]
    public void MessagesWrittenAreMessagesRead()
    {
        var line = HostProtocol.FormatMessage("Doll", "SetMood", "HAPPY|\"x\"\n你好");
        Assert.True(HostProtocol.TryParse(line, out var m, out _));
        Assert.Equal(new HostMessage("Doll", "SetMood", "HAPPY|\"x\"\n你好"), m);
        // The argument contains a newline, which may appear only as an escape: a raw one would cut
        // the message in two for a line-based reader.
        Assert.DoesNotContain((byte)'\n', line);
    }
}
