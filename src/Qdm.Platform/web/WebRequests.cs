using System.Net;
using Qdm.Platform.Tasks;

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
    private readonly ReusableTimeout probeTimeout;
    private HttpRequestMessage? probeRequest;
    private int probing;

    public WebRequests(TimeProvider clock, HttpMessageHandler? handler = null)
    {
        this.clock = clock;
        var sender = handler ?? new HttpClientHandler();
        client = new HttpClient(sender, disposeHandler: handler == null);
        probeInvoker = new HttpMessageInvoker(sender, disposeHandler: false);
        probeTimeout = new ReusableTimeout(clock);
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
    /// and how many bytes its content had, counted and dropped. The address parsed, the time-out and the sink are
    /// kept for the next probe, and so is the request while no handler changed it; an answer there within the
    /// call (the in-process network's) completes the probe within it, with no state machine, so such a probe
    /// allocates nothing, and one over the network only what the HTTP stack does for one request and its
    /// answer. Faults as <see cref="GetAsync"/> does. Probes run one after another; one started while another
    /// runs gets its own.
    /// </summary>
    public ValueTask<(HttpStatusCode Status, long Length)> ProbeAsync(string url)
    {
        if (Interlocked.Exchange(ref probing, 1) == 1) return ProbeAlongsideAsync(url);
        HttpRequestMessage? request = null;
        HttpResponseMessage? response = null;
        var endsHere = true;
        try
        {
            if (!ReferenceEquals(url, probeUrl))
            {
                probeAddress = Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps) ? parsed : null;
                probeUrl = url;
            }
            if (probeAddress == null) throw new WebRequestException($"GET {url} failed: not an http or https address");
            var timeout = probeTimeout.Start(Timeout);
            request = TakeProbeRequest(probeAddress);
            var sent = probeInvoker.SendAsync(request, timeout);
            Task? copying = null;
            if (sent.IsCompletedSuccessfully)
            {
                response = sent.GetAwaiter().GetResult();
                probeSink.Reset();
                copying = response.Content.CopyToAsync(probeSink, timeout);
                if (copying.IsCompletedSuccessfully)
                {
                    var status = response.StatusCode;
                    probeRequest = request;
                    request = null;
                    return new((status, probeSink.Length));
                }
            }
            endsHere = false;
            return FinishProbeAsync(url, request, sent, copying, timeout);
        }
        catch (Exception e)
        {
            return ValueTask.FromException<(HttpStatusCode, long)>(ProbeFailure(url, e) ?? e);
        }
        finally
        {
            if (endsHere)
            {
                response?.Dispose();
                request?.Dispose();
                EndProbe();
            }
        }
    }

    // The rest of a probe whose answer or content did not come within the call.
    private async ValueTask<(HttpStatusCode Status, long Length)> FinishProbeAsync(string url, HttpRequestMessage request, Task<HttpResponseMessage> sent, Task? copying, CancellationToken timeout)
    {
        HttpRequestMessage? unsent = request;
        try
        {
            using var response = await sent.ConfigureAwait(false);
            if (copying == null)
            {
                probeSink.Reset();
                copying = response.Content.CopyToAsync(probeSink, timeout);
            }
            await copying.ConfigureAwait(false);
            probeRequest = request;
            unsent = null;
            return (response.StatusCode, probeSink.Length);
        }
        catch (Exception e) when (ProbeFailure(url, e) is { } failure)
        {
            throw failure;
        }
        finally
        {
            unsent?.Dispose();
            EndProbe();
        }
    }

    private async ValueTask<(HttpStatusCode Status, long Length)> ProbeAlongsideAsync(string url)
    {
        var (status, bytes) = await GetAsync(url).ConfigureAwait(false);
        return (status, bytes.Length);
    }

    private void EndProbe()
    {
        probeTimeout.Stop();
        Volatile.Write(ref probing, 0);
    }

    // A probe's failure as the web requests' own: no answer in time, or none at all.
    private WebRequestException? ProbeFailure(string url, Exception e) => e switch
    {
        OperationCanceledException when probeTimeout.TimedOut => new WebRequestException($"GET {url} timed out after {Timeout.TotalSeconds:0.###} s", null, e),
        HttpRequestException => new WebRequestException($"GET {url} failed: {e.Message}", null, e),
        _ => null,
    };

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
        probeTimeout.Dispose();
        probeRequest?.Dispose();
    }
}
