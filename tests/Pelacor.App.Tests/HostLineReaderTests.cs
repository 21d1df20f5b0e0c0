/*
 * Checks how HostLineReader cuts a byte stream into numbered lines and marks those over its limit.
 * ReadAll reads a whole input and writes each line as its number and text, so one comparison
 * covers content, order and numbering. A line that is too long is passed over up to its end and
 * still counts, so the next one is read normally under the right number.
 */
using Pelacor.App.Hosting;

namespace Pelacor.App.Tests;

public sealed class HostLineReaderTests
{
    private static List<string> ReadAll(byte[] input, int max, int chunk)
    {
        var reader = new HostLineReader(new MemoryStream(input), max, chunk);
        var lines = new List<string>();
        while (reader.ReadLine(out var line, out bool tooLong))
            lines.Add(reader.LineNumber + ":" + (tooLong ? "<too long>" : Encoding.UTF8.GetString(line)));
        return lines;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(64)]
    public void SplitsLinesWhateverTheReadSizes(int chunk)
    {
        // With a limit of 8 bytes, "12345678" just fits and "123456789" is one too long. The
        // carriage return is removed, the empty line keeps number 3, and "last" counts without a
        // line end. Chunks of 1 and 3 bytes split lines and their ends across reads.
        var input = "one\ntwo\r\n\nthree-is-long\n12345678\n123456789\nlast"u8.ToArray();
        Assert.Equal(["1:one", "2:two", "3:", "4:<too long>", "5:12345678", "6:<too long>", "7:last"], ReadAll(input, max: 8, chunk));
    }

    [Fact]
    public void EmptyInputHasNoLines_AndAFinalLineEndAddsNone()
    {
        Assert.Empty(ReadAll([], 8, 4));
        Assert.Equal(["1:a"], ReadAll("a\n"u8.ToArray(), 8, 4));
        Assert.Equal(["1:<too long>"], ReadAll("aaaaaaaaaaaa"u8.ToArray(), 8, 4));
    }

    [Fact]
    public void TheRealLimitIsSixteenMebibytes()
    {
        const int limit = 16 * 1024 * 1024;
        // A line of exactly the limit and its line end, a line one byte longer, then the three
        // bytes of "\nok": 33,554,437 bytes in all.
        var input = new byte[limit + 1 + limit + 1 + 3];
        input.AsSpan(0, limit).Fill((byte)'a');
        input[limit] = (byte)'\n';
        input.AsSpan(limit + 1, limit + 1).Fill((byte)'b');
        "\nok"u8.CopyTo(input.AsSpan(limit + 1 + limit + 1));
        var reader = new HostLineReader(new MemoryStream(input));

        Assert.True(reader.ReadLine(out var line, out bool tooLong));
        Assert.False(tooLong);
        Assert.Equal(limit, line.Length);
        Assert.True(reader.ReadLine(out _, out tooLong));
        Assert.True(tooLong);
        Assert.True(reader.ReadLine(out line, out tooLong));
        Assert.Equal("ok", Encoding.UTF8.GetString(line));
        Assert.Equal(3, reader.LineNumber);
        Assert.False(reader.ReadLine(out _, out _));
    }
}
