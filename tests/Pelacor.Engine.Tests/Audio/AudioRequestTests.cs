/*
 * Tests fetching audio bytes from an address and decoding MP3 bytes into a clip. The constructor
 * prepares a loopback server, ordinary files, a pipe and links, and Address turns a short kind
 * word from the test data into the matching address. xUnit creates a new instance for each case,
 * so each has its own server and files, which Dispose removes. Requests are awaited through
 * Completion with an outer time limit, so a hang fails the test instead of blocking the run.
 */
using Pelacor.Engine;
using Pelacor.Testing;

namespace Pelacor.Engine.Tests.Audio;

public sealed class AudioRequestTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"pelacor-{Guid.NewGuid():N}.mp3");
    /// <summary>
    /// 125 frames of 1152 samples are 144000 samples, which is 3 s at 48 kHz.
    /// </summary>
    private readonly byte[] _mp3 = Mp3Fixture.Silence(125);

    private readonly string _dir = Directory.CreateTempSubdirectory("pelacor-audio-").FullName;

    public AudioRequestTests()
    {
        File.WriteAllBytes(_file, _mp3);
        // Nothing ever writes to this pipe, so opening it for reading in the usual way would
        // block.
        SpecialFiles.MakeFifo(Path.Combine(_dir, "pipe.mp3"));
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-pipe.mp3"), Path.Combine(_dir, "pipe.mp3"));
        // The counterpart of the link above: a link to a regular file must be followed and
        // accepted, so links as such are not refused.
        File.CreateSymbolicLink(Path.Combine(_dir, "link.mp3"), _file);
        File.WriteAllBytes(Path.Combine(_dir, "empty.mp3"), []);
        _server.Serve("/speech.mp3", _mp3).Serve("/gone.mp3", [], 404).Stall("/slow.mp3");
    }

    public void Dispose()
    {
        _server.Dispose();
        // This file lies outside _dir, so the recursive delete does not cover it; that delete
        // removes the links but not their targets.
        File.Delete(_file);
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// An unknown kind throws, so a misspelt word in the test data fails instead of testing some
    /// other address.
    /// </summary>
    private string Address(string kind) => kind switch
    {
        "http" => _server.Url("/speech.mp3"),
        "http-404" => _server.Url("/gone.mp3"),
        "http-slow" => _server.Url("/slow.mp3"),
        "file-uri" => new Uri(_file).AbsoluteUri,
        "path" => _file,
        "missing-file" => new Uri(_file + ".none").AbsoluteUri,
        "ftp" => "ftp://127.0.0.1/speech.mp3",
        "junk" => "not an address",
        "fifo" => Path.Combine(_dir, "pipe.mp3"),
        "link-to-fifo" => new Uri(Path.Combine(_dir, "link-to-pipe.mp3")).AbsoluteUri,
        "link" => Path.Combine(_dir, "link.mp3"),
        "directory" => _dir,
        "device" => "/dev/zero",
        "empty" => Path.Combine(_dir, "empty.mp3"),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [InlineData("http", null)]
    [InlineData("file-uri", null)]
    [InlineData("path", null)]
    [InlineData("http-404", "HTTP 404 (Not Found)")]
    [InlineData("missing-file", "file not found")]
    [InlineData("ftp", "unsupported address scheme 'ftp'")]
    [InlineData("junk", "not an address")]
    [InlineData("link", null)]
    [InlineData("fifo", "not a regular file")]
    [InlineData("link-to-fifo", "not a regular file")]
    [InlineData("directory", "not a regular file")]
    [InlineData("device", "not a regular file")]
    [InlineData("empty", "the file is empty")]
    public async Task Addresses_give_the_bytes_or_a_clear_error(string kind, string? error)
    {
        using var request = AudioRequest.Get(Address(kind));
        // Pipes and devices are refused without being opened, so nothing waits for a writer.
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(kind.Contains("fifo") ? 1 : 10));

        Assert.True(request.IsDone);
        if (error is null)
        {
            Assert.Null(request.Error);
            Assert.Equal(_mp3, request.Data);
        }
        else
        {
            Assert.Contains(error, request.Error);
            Assert.Null(request.Data);
        }
    }

    [Theory]
    [InlineData("http")]
    [InlineData("file-uri")]
    public async Task A_body_over_the_size_limit_is_refused(string kind)
    {
        // The fixture must exceed 10,000 bytes for the limit to matter, which means more than 80
        // bytes for each of its 125 frames.
        using var request = AudioRequest.Get(Address(kind), maxBytes: 10_000);
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Contains("larger than the limit", request.Error);
    }

    [Fact]
    public async Task A_server_that_never_answers_runs_into_the_time_limit()
    {
        // The request's own limit of 300 ms must fire well before the outer 10 s, and the message
        // gives it in seconds as 0.3.
        using var request = AudioRequest.Get(Address("http-slow"), timeout: TimeSpan.FromMilliseconds(300));
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal("no complete answer within 0.3 s", request.Error);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public async Task Mp3_bytes_decode_into_a_clip_through_the_load_states(bool stereo, int channels)
    {
        var clip = Mp3Decoder.CreateClip(Mp3Fixture.Silence(125, stereo), "speech", stream: true, out var error);

        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal((48000, channels, true), (clip.Frequency, clip.Channels, clip.IsStreamed));
        // Streamed decoding may still be running when CreateClip returns, so the state is polled.
        // If the deadline passes, the state is still Loading and the next assertion fails.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (clip.LoadState == AudioClipLoadState.Loading && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.Equal(AudioClipLoadState.Loaded, clip.LoadState);
        // Samples counts per channel, so mono and stereo both expect 144000, and 144000 / 48000
        // gives the 3 s below.
        Assert.Equal(125 * Mp3Fixture.SamplesPerFrame, clip.Samples);
        Assert.Equal(3f, clip.Length, 3);
    }

    [Fact]
    public void Bytes_that_are_not_mpeg_give_no_clip()
    {
        // 5000 zero bytes hold no MPEG frame sync, which needs a run of set bits.
        var clip = Mp3Decoder.CreateClip(new byte[5000], "junk", stream: true, out var error);

        Assert.Null(clip);
        Assert.StartsWith("not MPEG audio", error);
    }
}
