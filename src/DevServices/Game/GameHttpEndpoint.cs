using System.Buffers.Binary;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Rook.Formats.Frames;

namespace Rook.DevServices.Game;

/// <summary>
/// The game's HTTP channel. POST /game answers a well-formed request with the same protocol, result 0 (or
/// the signed byte given as ?result=N) and the payload as the reply body; a malformed one gets 400. /game/fail answers 500, /game/empty 204 (no reply at all), /game/short a reply
/// that announces more bytes than it holds, and /game/silent reads the request and never answers, for the client's failure paths. /game/cookie answers like /game
/// and sets a cookie; /game/redirect answers 307 to /game: a client that keeps cookies or follows
/// redirects shows it in the requests recorded.
/// </summary>
internal static class GameHttpEndpoint
{
    public const string Path = "game";

    private const int MaxRequestBody = 2 * ushort.MaxValue;

    public static void Map(IEndpointRouteBuilder app, GameTraffic traffic)
    {
        app.MapPost("/" + Path, async (HttpContext context) =>
        {
            var request = await ReceiveAsync(context, traffic);
            if (request == null) return Results.BadRequest();
            var result = context.Request.Query["result"].ToString();
            sbyte code = 0;
            if (result.Length > 0 && !sbyte.TryParse(result, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code)) return Results.BadRequest();
            return Reply(GameHttpFormat.EncodeReply(request.Protocol, code, request.Payload));
        });
        app.MapPost("/" + Path + "/fail", async (HttpContext context) =>
        {
            await ReceiveAsync(context, traffic);
            return Results.StatusCode(StatusCodes.Status500InternalServerError);
        });
        app.MapPost("/" + Path + "/empty", async (HttpContext context) =>
        {
            await ReceiveAsync(context, traffic);
            return Results.NoContent();
        });
        app.MapPost("/" + Path + "/silent", async (HttpContext context) =>
        {
            await ReceiveAsync(context, traffic);
            // Held open until the client gives up or the services stop.
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ConfigureAwait(false);
        });
        app.MapPost("/" + Path + "/cookie", async (HttpContext context) =>
        {
            var request = await ReceiveAsync(context, traffic);
            if (request == null) return Results.BadRequest();
            context.Response.Headers.SetCookie = "session=dev-cookie; Path=/";
            return Reply(GameHttpFormat.EncodeReply(request.Protocol, 0, request.Payload));
        });
        app.MapPost("/" + Path + "/redirect", async (HttpContext context) =>
        {
            await ReceiveAsync(context, traffic);
            return Results.Redirect("/" + Path, permanent: false, preserveMethod: true);
        });
        app.MapPost("/" + Path + "/short", async (HttpContext context) =>
        {
            var request = await ReceiveAsync(context, traffic);
            if (request == null) return Results.BadRequest();
            var reply = GameHttpFormat.EncodeReply(request.Protocol, 0, request.Payload);
            BinaryPrimitives.WriteUInt16BigEndian(reply, (ushort)(reply.Length + 10));
            return Reply(reply);
        });
    }

    private static IResult Reply(byte[] body) => Results.Bytes(body, "application/octet-stream");

    /// <summary>Records the request; its decoded body, or null when it is malformed or too long.</summary>
    private static async Task<GameHttpRequest?> ReceiveAsync(HttpContext context, GameTraffic traffic)
    {
        using var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxRequestBody) return null;
            body.Write(buffer, 0, read);
        }
        var bytes = body.ToArray();
        var headers = context.Request.Headers.Select(h => new KeyValuePair<string, string>(h.Key, h.Value.ToString())).ToArray();
        traffic.Add(new ReceivedHttpRequest(context.Request.Method, context.Request.Path, context.Request.Headers.ContentType.ToString(), bytes, headers));
        return GameHttpFormat.TryDecodeRequest(bytes, out var request) ? request : null;
    }
}
