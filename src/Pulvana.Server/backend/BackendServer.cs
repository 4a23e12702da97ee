/*
 * Hosts the backend API, and the social API when one is given, on a Kestrel listener. StartAsync
 * builds the app, creates the server object, maps the routes and only then starts listening; a
 * game request goes through Serve, which reads a bounded body, passes it to BackendApi and writes
 * the answer. Request threads share the BackendStats counters, changed through Interlocked, and a
 * bounded log queue drained by one background task. DisposeAsync stops the listener first, then
 * closes the stores and finally empties the log queue.
 */
using System.Diagnostics;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Pulvana.Platform.Backend;

namespace Pulvana.Server.Backend;

/// <summary>Counters of a running backend server, read by the <c>--stats</c> line.</summary>
public sealed class BackendStats
{
    /// <summary>
    /// These are fields, not properties, because Interlocked needs them by reference, both where
    /// requests are counted and where the stats line reads them.
    /// </summary>
    public long requests, refused, failed, tooLarge;
    private readonly long[] _latencyBuckets = new long[LatencyBuckets];
    private const int LatencyBuckets = 200; // 0.1 ms each, the last one open-ended

    public void Record(double ms)
    {
        // The cast truncates, so 3.27 ms lands in bucket 32, which covers 3.2 up to 3.3 ms. The
        // clamp puts 19.9 ms and slower in bucket 199.
        int b = Math.Clamp((int)(ms * 10), 0, LatencyBuckets - 1);
        Interlocked.Increment(ref _latencyBuckets[b]);
    }

    /// <summary>The latency percentiles since the last call, in milliseconds, and the count they cover.</summary>
    public (double p50, double p99, long count) TakeLatency()
    {
        var counts = new long[LatencyBuckets];
        long total = 0;
        // Each bucket is read and zeroed in one atomic step, so a Record running at the same time
        // is counted in this interval or the next and never lost.
        for (int i = 0; i < LatencyBuckets; i++) total += counts[i] = Interlocked.Exchange(ref _latencyBuckets[i], 0);
        double At(double q)
        {
            // Finds the first bucket where the running count reaches the wanted rank and returns
            // its upper edge. With 3 samples the median needs rank ceil(1.5) = 2 and p99 needs
            // ceil(2.97) = 3; a hit in bucket 32 gives 3.3 ms. Slow answers in the open-ended
            // bucket all read as 20 ms.
            long want = (long)Math.Ceiling(total * q), seen = 0;
            for (int i = 0; i < LatencyBuckets; i++) if ((seen += counts[i]) >= want) return (i + 1) / 10.0;
            return LatencyBuckets / 10.0;
        }
        // With no samples the wanted rank would be 0 and the first bucket would match, so an idle
        // interval returns zeros instead.
        return total == 0 ? (0, 0, 0) : (At(0.5), At(0.99), total);
    }
}

/// <summary>How long a client may take before the server gives up on it.</summary>
public sealed record BackendServerOptions
{
    public TimeSpan HeadersTimeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>A body sent slower than 240 bytes a second past this grace is cut off.</summary>
    public TimeSpan SlowBodyGrace { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Connections beyond this count are turned away by Kestrel rather than queued.
    /// </summary>
    public int MaxConnections { get; init; } = 20_000;
}

/// <summary>
/// The backend over HTTP: Kestrel on one address, one POST route per operation, /health, bounded bodies and
/// timeouts so a slow or silent client cannot hold it, and a request log that never carries a ticket or a key.
/// Stopping lets the requests in flight finish before the store is closed.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly IBackendStore _store;
    private readonly BackendApi _api;
    private readonly Channel<string>? _requestLog;
    private readonly Task? _logWriter;

    public BackendStats Stats { get; } = new();
    public int Port { get; private set; }

    private BackendServer(WebApplication app, IBackendStore store, Action<string> log, TextWriter? requestLog)
    {
        _app = app;
        _store = store;
        _api = new BackendApi(store, log);
        // DropWrite discards the new line when 10,000 are already waiting, so TryWrite never
        // blocks a request and the log may have gaps under load. SingleReader holds because the
        // task below is the sole consumer.
        if (requestLog != null)
        {
            // Lines go out through a bounded queue on their own task: a slow terminal must not slow the answers.
            _requestLog = Channel.CreateBounded<string>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });
            _logWriter = Task.Run(async () =>
            {
                await foreach (var line in _requestLog.Reader.ReadAllAsync())
                {
                    requestLog.WriteLine(line);
                    // Flushes only when the queue has run dry, so a burst of lines is written in
                    // one go while a lone line still appears promptly.
                    if (_requestLog.Reader.Count == 0) requestLog.Flush();
                }
                requestLog.Flush();
            });
        }
    }

    /// <summary>Starts serving; <see cref="Port"/> is the bound port (useful with port 0).</summary>
    public static async Task<BackendServer> StartAsync(IBackendStore store, string bind, int port, Action<string> log, TextWriter? requestLog,
        BackendServerOptions? options = null, Platform.Social.ISocialService? social = null)
    {
        options ??= new BackendServerOptions();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Upper bound on how long StopAsync waits for requests in flight before it gives up on
        // them.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(15));
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Parse(bind), port);
            // Kestrel enforces the same limit that ReadBody checks, so a chunked body with no
            // declared length is bounded too.
            k.Limits.MaxRequestBodySize = BackendWire.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.RequestHeadersTimeout = options.HeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAlive;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: options.SlowBodyGrace);
            k.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: options.SlowBodyGrace);
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
        });
        var app = builder.Build();
        // The server object must exist before the routes are mapped, because the POST route is
        // bound to its Serve method.
        var server = new BackendServer(app, store, log, requestLog);
        app.MapGet("/health", () => Results.Text("{\"status\":\"ok\"}", "application/json"));
        app.MapPost("/v1/{op}", server.Serve);
        if (social != null)
        {
            // Set before listening starts, and it also hands the service over: DisposeAsync will
            // close it.
            server._social = social;
            var api = new SocialApi(social);
            app.MapPost("/social/v1/{op}", async (HttpContext ctx, string op) =>
            {
                Interlocked.Increment(ref server.Stats.requests);
                var body = await ReadBody(ctx.Request);
                string? token = ctx.Request.Headers.TryGetValue(Platform.Social.HttpSocialService.TokenHeader, out var t) ? t.ToString() : null;
                // ReadBody's null becomes a 413 with a JSON error; otherwise SocialApi supplies
                // both the status and the bytes.
                var (status, bytes) = body == null ? (413, BackendWire.Object(w => w.WriteString("error", "The request body is too large"))) : api.Handle(op, token, body.Value);
                ctx.Response.StatusCode = status;
                ctx.Response.ContentType = "application/json";
                await ctx.Response.Body.WriteAsync(bytes);
                server._requestLog?.Writer.TryWrite($"{DateTime.UtcNow:HH:mm:ss.fff} {ctx.Connection.RemoteIpAddress} POST /social/v1/{Clip(op)} {status}");
            });
            // The id is held to at most 32 ASCII digits before it reaches the social service;
            // anything else gets a 404.
            app.MapGet("/social/v1/picture/{id}", (string id) =>
                id.Length <= 32 && id.All(char.IsAsciiDigit) ? Results.Bytes(social.Picture(id), "image/png") : Results.NotFound());
        }
        await app.StartAsync();
        // Read after StartAsync, because with port 0 the address feature carries the real port
        // only once the listener is bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>
    /// Handles one game operation from body to log line. Refusals from the API come back as
    /// ordinary answers; an exception is caught here and becomes a StorageUnavailable answer, so
    /// the client still gets JSON in the usual form.
    /// </summary>
    private async Task Serve(HttpContext ctx, string op)
    {
        long start = Stopwatch.GetTimestamp();
        Interlocked.Increment(ref Stats.requests);
        ApiAnswer answer;
        var body = await ReadBody(ctx.Request);
        if (body == null)
        {
            Interlocked.Increment(ref Stats.tooLarge);
            answer = BackendApi.Refusal(BackendErrorCode.InvalidParams, $"The request body is over {BackendWire.MaxBodyBytes} bytes");
            // Refusal picks the status that goes with InvalidParams; the copy replaces it with 413
            // and keeps the body.
            answer = answer with { Status = 413 };
        }
        else
        {
            string? ticket = ctx.Request.Headers.TryGetValue(BackendWire.TicketHeader, out var t) ? t.ToString() : null;
            try { answer = _api.Handle(op, ticket, body.Value); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Interlocked.Increment(ref Stats.failed);
                answer = BackendApi.Refusal(BackendErrorCode.StorageUnavailable, "The backend could not answer");
                _requestLog?.Writer.TryWrite($"error {op}: {e.GetType().Name}: {e.Message}");
            }
        }
        if (answer.Refused != null) Interlocked.Increment(ref Stats.refused);
        ctx.Response.StatusCode = answer.Status;
        ctx.Response.ContentType = "application/json";
        ctx.Response.ContentLength = answer.Body.Length;
        await ctx.Response.Body.WriteAsync(answer.Body);
        // The clock started before the body was read, so the figure includes the client's upload
        // time as well as handling and writing the answer.
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Stats.Record(ms);
        // The path and the code only: bodies carry keys and tokens, headers the ticket.
        _requestLog?.Writer.TryWrite($"{DateTime.UtcNow:HH:mm:ss.fff} {ctx.Connection.RemoteIpAddress} POST /v1/{Clip(op)} {answer.Status}{(answer.Refused is { } c ? " " + (int)c : "")} {ms:0.0}ms");
    }

    /// <summary>
    /// The operation name comes from the URL, so anything but up to 40 ASCII letters and digits is
    /// logged as "(bad)". That keeps line breaks and long text out of the log; "get-data" is
    /// replaced too, because of its hyphen.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 && s.All(char.IsAsciiLetterOrDigit) ? s : "(bad)";

    /// <summary>The whole body, or null when it is over the limit.</summary>
    private static async Task<ReadOnlyMemory<byte>?> ReadBody(HttpRequest request)
    {
        // A declared length over the limit is refused before any buffer is allocated. With no
        // declared length the comparison is false and the loop below does the counting.
        if (request.ContentLength > BackendWire.MaxBodyBytes) return null;
        // One spare byte lets the final read, which returns 0, happen without growing the buffer:
        // a declared 100 bytes gets a buffer of 101. Without a length it starts at up to 4097 and
        // doubles, stopping at the limit plus one.
        var buffer = new byte[Math.Min(request.ContentLength ?? 4096, BackendWire.MaxBodyBytes) + 1];
        int used = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read, because reading into an empty
                // slice returns 0 and would look like the end of the body.
                if (used == buffer.Length)
                {
                    if (buffer.Length > BackendWire.MaxBodyBytes) return null;
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, BackendWire.MaxBodyBytes + 1));
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(used));
                if (n == 0) break;
                used += n;
                if (used > BackendWire.MaxBodyBytes) return null;
            }
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return null; }
        return buffer.AsMemory(0, used);
    }

    private Platform.Social.ISocialService? _social;

    public async ValueTask DisposeAsync()
    {
        // Requests use the stores, so the listener must be stopped before they are disposed.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _store.Dispose();
        _social?.Dispose();
        if (_requestLog != null)
        {
            // Completing the channel lets the writer task drain what is queued and end; awaiting
            // it ensures the last lines are flushed before this returns.
            _requestLog.Writer.TryComplete();
            await _logWriter!;
        }
    }
}
