using System.IO.Pipelines;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Primitives;

namespace Tavlora.Server.Realtime;

/// <summary>
/// A connection step of the web server, ahead of HTTP: when the first request of a plain-TCP connection
/// is a valid WebSocket upgrade for the room or chat service, it answers the handshake itself and runs
/// the session on the raw connection, so that every frame after that skips the HTTP layers (the
/// upgraded request's streams, the response pipe and its sending thread). Any other request, and any
/// upgrade the HTTP pipeline might answer differently, reaches the pipeline with every byte unread.
/// Behind TLS the step sees only encrypted bytes, so secure connections always take the pipeline.
/// </summary>
internal static class UpgradeShortcut
{
    /// <summary>Puts the step in front of an endpoint's HTTP handling.</summary>
    public static void Use(ListenOptions listen)
    {
        ArgumentNullException.ThrowIfNull(listen);
        var services = listen.ApplicationServices;
        listen.Use(next =>
        {
            // Made at the first upgrade, not the first connection: the gateway pulls in the cluster
            // runtime's object graph, which an HTTP request (a health probe at start) has no need of.
            var gateway = new Lazy<RealtimeGateway>(services.GetRequiredService<RealtimeGateway>);
            AllowedHosts? hosts = null;
            var headersTimeout = services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits.RequestHeadersTimeout;
            return connection =>
            {
                hosts ??= new AllowedHosts(services.GetRequiredService<IOptions<HostFilteringOptions>>().Value);
                return Handle(connection, next, gateway, hosts, headersTimeout);
            };
        });
    }

    private static async Task Handle(ConnectionContext connection, ConnectionDelegate next, Lazy<RealtimeGateway> gateway, AllowedHosts hosts, TimeSpan headersTimeout)
    {
        var input = connection.Transport.Input;
        WebSocketHandshake.Request request;
        // Waiting for the head has the HTTP parser's budget; a head that has not come by then goes to the
        // parser, which applies its own time-outs.
        using (var waiting = new CancellationTokenSource(headersTimeout))
        {
            while (true)
            {
                ReadResult result;
                try
                {
                    result = await input.ReadAsync(waiting.Token);
                }
                catch (OperationCanceledException) when (waiting.IsCancellationRequested)
                {
                    await next(connection);
                    return;
                }
                catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
                {
                    // The client reset or dropped the connection before a request came: nothing to answer.
                    return;
                }
                var received = result.Buffer;
                var verdict = WebSocketHandshake.Classify(received, out request);
                if (verdict == WebSocketHandshake.Verdict.NeedMore && !result.IsCompleted && !result.IsCanceled)
                {
                    input.AdvanceTo(received.Start, received.End);
                    continue;
                }
                if (verdict == WebSocketHandshake.Verdict.Upgrade && hosts.Allow(request.Host))
                {
                    input.AdvanceTo(received.GetPosition(request.HeadLength));
                    break;
                }
                // Nothing taken, nothing examined: the HTTP parser reads the same bytes at once.
                input.AdvanceTo(received.Start);
                await next(connection);
                return;
            }
        }

        // Straight into the socket only where nothing (such as TLS) sits between this step and the socket.
        var socket = connection.Features.Get<ITlsHandshakeFeature>() is null ? connection.Features.Get<IConnectionSocketFeature>()?.Socket : null;
        var stream = new ConnectionStream(connection, socket);
        try
        {
            await stream.WriteAsync(WebSocketHandshake.SwitchingProtocols(request.Key));
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException)
        {
            await stream.DisposeAsync();
            return;
        }
        using var webSocket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions
        {
            IsServer = true,
            KeepAliveInterval = RealtimeEndpoints.KeepAliveInterval,
        });
        await gateway.Value.RunAsync(webSocket, request.Service, connection.ConnectionClosed, socket is null ? null : stream);
    }

    /// <summary>The host filter's rule (the AllowedHosts setting), applied to a shortcut's Host field.</summary>
    private sealed class AllowedHosts
    {
        private readonly List<StringSegment>? patterns;

        public AllowedHosts(HostFilteringOptions options)
        {
            var list = new List<StringSegment>();
            foreach (var entry in options.AllowedHosts)
            {
                // As the filter reads the setting: unicode names as sent on the wire, and a top-level wildcard allows all.
                var host = new HostString(entry).ToUriComponent();
                if (host is "*" or "[::]" or "0.0.0.0")
                {
                    return;
                }
                list.Add(host);
            }
            // No entry: the filter is off.
            patterns = list.Count == 0 ? null : list;
        }

        public bool Allow(string host) => patterns is null || HostString.MatchesAny(host, patterns);
    }
}
