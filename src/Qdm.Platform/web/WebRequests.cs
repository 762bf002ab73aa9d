using System.Net;

namespace Qdm.Platform.Web;

/// <summary>
/// The engine's web requests: GET of a page as bytes and GET of a texture. The time-out is measured on the
/// given clock, so a test can let it run out without waiting.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>As long as a platform HTTP client waits by default before it gives up.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private readonly HttpClient client;
    private readonly TimeProvider clock;

    // The probe sends through the client's handler without the client: the client's own step (a token source
    // linked per request, its task) is about half of what a request costs in process.
    private readonly HttpMessageInvoker probeInvoker;

    // The probe's own, reused from one probe to the next.
    private readonly CountingSink probeSink = new();
    private string? probeUrl;
    private Uri? probeAddress;
    private CancellationTokenSource? probeTimeout;
    private HttpRequestMessage? probeRequest;
    private int probing;

    public WebRequests(TimeProvider clock, HttpMessageHandler? handler = null)
    {
        this.clock = clock;
        var sender = handler ?? new HttpClientHandler();
        client = new HttpClient(sender, disposeHandler: handler == null);
        probeInvoker = new HttpMessageInvoker(sender, disposeHandler: false);
        // The time-out below replaces the client's own, which could not be changed after the first request.
        client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>How long a request may take, from sending to the last byte; infinite to wait for ever.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>The page's bytes; faults with <see cref="WebRequestException"/> on no answer, time-out or an error status.</summary>
    public async Task<byte[]> GetPageAsync(string url, CancellationToken cancellationToken = default)
    {
        var (status, bytes) = await GetAsync(url, cancellationToken).ConfigureAwait(false);
        if (!IsSuccess(status)) throw new WebRequestException($"GET {url} answered {(int)status} {status}", status);
        return bytes;
    }

    /// <summary>
    /// The answer's status and raw bytes, whatever the status; faults with <see cref="WebRequestException"/>
    /// only when no answer arrived (no connection, time-out, not an http or https address).
    /// </summary>
    public async Task<(HttpStatusCode Status, byte[] Bytes)> GetAsync(string url, CancellationToken cancellationToken = default)
    {
        // Addresses often come from other players' records: anything but a web address fails like a request
        // that got no answer, rather than with whatever the HTTP client throws for it.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
            throw new WebRequestException($"GET {url} failed: not an http or https address");
        using var timeout = Timeout == System.Threading.Timeout.InfiniteTimeSpan
            ? new CancellationTokenSource()
            : new CancellationTokenSource(Timeout, clock);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(linked.Token).ConfigureAwait(false);
            return (response.StatusCode, bytes);
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            throw new WebRequestException($"GET {url} timed out after {Timeout.TotalSeconds:0.###} s", null, e);
        }
        catch (HttpRequestException e)
        {
            throw new WebRequestException($"GET {url} failed: {e.Message}", null, e);
        }
    }

    /// <summary>
    /// GET of a page only to learn that it answers (the connectivity probe, once a second): the answer's status
    /// and how many bytes its content had, counted and dropped. The address parsed, the time-out's token source
    /// and the sink are kept for the next probe, and so is the request while no handler changed it, so a probe
    /// allocates only what the HTTP stack does for one request and its answer. Faults as
    /// <see cref="GetAsync"/> does. Probes run one after another; one started while another runs gets its own.
    /// </summary>
    public async ValueTask<(HttpStatusCode Status, long Length)> ProbeAsync(string url)
    {
        if (Interlocked.Exchange(ref probing, 1) == 1)
        {
            var (status, bytes) = await GetAsync(url).ConfigureAwait(false);
            return (status, bytes.Length);
        }
        try
        {
            if (!ReferenceEquals(url, probeUrl))
            {
                probeAddress = Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) ? parsed : null;
                probeUrl = url;
            }
            if (probeAddress == null) throw new WebRequestException($"GET {url} failed: not an http or https address");
            // The source is reset after each probe that did not time out; one that did is replaced.
            probeTimeout ??= new CancellationTokenSource(System.Threading.Timeout.InfiniteTimeSpan, clock);
            probeTimeout.CancelAfter(Timeout);
            var request = TakeProbeRequest(probeAddress);
            try
            {
                using var response = await probeInvoker.SendAsync(request, probeTimeout.Token).ConfigureAwait(false);
                probeSink.Reset();
                await response.Content.CopyToAsync(probeSink, probeTimeout.Token).ConfigureAwait(false);
                probeRequest = request;
                request = null;
                return (response.StatusCode, probeSink.Length);
            }
            catch (OperationCanceledException e) when (probeTimeout.IsCancellationRequested)
            {
                throw new WebRequestException($"GET {url} timed out after {Timeout.TotalSeconds:0.###} s", null, e);
            }
            catch (HttpRequestException e)
            {
                throw new WebRequestException($"GET {url} failed: {e.Message}", null, e);
            }
            finally
            {
                request?.Dispose();
                if (!probeTimeout.TryReset())
                {
                    probeTimeout.Dispose();
                    probeTimeout = null;
                }
            }
        }
        finally
        {
            Volatile.Write(ref probing, 0);
        }
    }

    // The invoker, unlike the client, sends a request again; the handlers leave a GET without content as it
    // was, but one that changed it (a redirect points it elsewhere, a header was put on it) gets a new one.
    private HttpRequestMessage TakeProbeRequest(Uri address)
    {
        var last = probeRequest;
        probeRequest = null;
        if (last != null && ReferenceEquals(last.RequestUri, address) && last.Method == HttpMethod.Get && last.Content == null
            && last.Headers.NonValidated.Count == 0 && last.Version == HttpVersion.Version11 && last.VersionPolicy == HttpVersionPolicy.RequestVersionOrLower)
            return last;
        last?.Dispose();
        return new HttpRequestMessage(HttpMethod.Get, address);
    }

    /// <summary>
    /// The picture at <paramref name="url"/>: on a success status the decoded texture, on an error status the
    /// status alone. Faults with <see cref="WebRequestException"/> when no answer arrived or the content is no
    /// image.
    /// </summary>
    public async Task<WebTexture> GetTextureAsync(string url, CancellationToken cancellationToken = default)
    {
        var (status, bytes) = await GetAsync(url, cancellationToken).ConfigureAwait(false);
        if (!IsSuccess(status)) return new WebTexture(status, null);
        try
        {
            return new WebTexture(status, ImageDecoder.Decode(url, bytes));
        }
        catch (InvalidDataException e)
        {
            throw new WebRequestException($"GET {url} cannot be read as a texture: {e.Message}", status, e);
        }
    }

    public static bool IsSuccess(HttpStatusCode status) => (int)status is >= 200 and < 300;

    public void Dispose()
    {
        probeInvoker.Dispose();
        client.Dispose();
        probeTimeout?.Dispose();
        probeRequest?.Dispose();
    }
}
