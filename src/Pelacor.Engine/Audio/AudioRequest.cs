using System.Globalization;
using System.Net;

namespace Pelacor.Engine;

/// <summary>
/// Fetches the bytes behind an audio address: http and https through one shared HttpClient, or a
/// local file (a file:// address or an absolute path). Bounded in size and time, so a bad address
/// cannot stall or swamp the doll; the failure text says which bound or which error it was.
/// Yield it from a routine to wait for it. Dispose releases it (and cancels a download in flight).
/// </summary>
public sealed class AudioRequest : RoutineWait, IDisposable
{
    public const long DefaultMaxBytes = 50L * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan, // each request has its own limit
    };

    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _task;
    private volatile bool _done;

    private AudioRequest(string address, long maxBytes, TimeSpan timeout)
    {
        Address = address;
        MaxBytes = maxBytes;
        Timeout = timeout;
        _task = Task.Run(() => RunAsync(address));
    }

    public string Address { get; }
    public long MaxBytes { get; }
    public TimeSpan Timeout { get; }

    public bool IsDone => _done;

    /// <summary>The failure, in words, or null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body after success; null otherwise.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Completes when the request is done, failed or not.</summary>
    public Task Completion => _task;

    public static AudioRequest Get(string address, long maxBytes = DefaultMaxBytes, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        return new AudioRequest(address, maxBytes, timeout ?? DefaultTimeout);
    }

    internal override bool KeepWaiting(Scene scene, double state) => !_done;

    public void Dispose()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(string address)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        limit.CancelAfter(Timeout);
        try
        {
            Data = await FetchAsync(address, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Error = "the request was cancelled";
        }
        catch (OperationCanceledException)
        {
            Error = "no complete answer within " + Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";
        }
        catch (AudioRequestException e)
        {
            Error = e.Message;
        }
        catch (HttpRequestException e)
        {
            Error = "request failed: " + e.Message;
        }
        catch (IOException e)
        {
            Error = "read failed: " + e.Message;
        }
        catch (UnauthorizedAccessException e)
        {
            Error = "read failed: " + e.Message;
        }
        catch (Exception e)
        {
            Error = $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            if (Error is not null) Data = null;
            _done = true;
        }
    }

    private async Task<byte[]> FetchAsync(string address, CancellationToken token)
    {
        if (Path.IsPathFullyQualified(address) && !address.Contains("://", StringComparison.Ordinal))
            return await ReadFileAsync(address, token).ConfigureAwait(false);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            throw new AudioRequestException($"not an address: '{address}'");
        if (uri.IsFile) return await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new AudioRequestException($"unsupported address scheme '{uri.Scheme}' (http, https and file are served)");

        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new AudioRequestException($"HTTP {(int)response.StatusCode} ({response.ReasonPhrase})");
        if (response.Content.Headers.ContentLength is { } announced && announced > MaxBytes)
            throw TooLarge();
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await ReadBoundedAsync(body, token).ConfigureAwait(false);
    }

    private Task<byte[]> ReadFileAsync(string path, CancellationToken token)
    {
        // Links followed and only a regular file opened: a pipe would hold this request open for ever.
        var info = HostFile.Inspect(path);
        if (info.Kind == HostFileKind.Missing) throw new AudioRequestException($"file not found: {path}");
        if (info.Kind != HostFileKind.Regular) throw new AudioRequestException($"not a regular file (a directory, pipe, socket or device): {path}");
        if (info.Length > MaxBytes) throw TooLarge();
        if (info.Length == 0) throw new AudioRequestException($"the file is empty: {path}");
        return Task.FromResult(HostFile.ReadAll(info.ResolvedPath, MaxBytes, "audio file", token));
    }

    private async Task<byte[]> ReadBoundedAsync(Stream source, CancellationToken token)
    {
        using var into = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await source.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > MaxBytes) throw TooLarge();
            into.Write(chunk, 0, n);
        }
        return into.ToArray();
    }

    private AudioRequestException TooLarge() =>
        new($"the audio is larger than the limit of {MaxBytes / (1024.0 * 1024.0):0.#} MB");

    private sealed class AudioRequestException(string message) : Exception(message);
}
