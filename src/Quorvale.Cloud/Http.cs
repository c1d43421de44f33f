using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;

namespace Quorvale.Cloud;

/// <summary>Small helpers the endpoints share: bounded bodies, error answers, entity tags.</summary>
static class Http
{
    public static IResult Error(int status, string message) => Results.Json(new ErrorBody(message), statusCode: status);

    public sealed record ErrorBody(string error);

    public static IResult TooMany() => Error(StatusCodes.Status429TooManyRequests, "too many requests; try again later");

    /// <summary>The request's body, at most <paramref name="max"/> bytes; null when it is longer (the caller answers 413).</summary>
    public static async Task<byte[]?> Body(HttpContext ctx, long max)
    {
        if (ctx.Request.ContentLength > max) return null;
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } f) f.MaxRequestBodySize = max + 1;
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        try
        {
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted)) > 0)
            {
                if (buffer.Length + n > max) return null;
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return null; }
        return buffer.ToArray();
    }

    /// <summary>The body as JSON, or a failure answer.</summary>
    public static async Task<(JsonNode? value, IResult? failure)> Json(HttpContext ctx, long max)
    {
        var bytes = await Body(ctx, max);
        if (bytes is null) return (null, Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {max} bytes"));
        try { return (JsonNode.Parse(bytes), null); }
        catch (JsonException e) { return (null, Error(StatusCodes.Status400BadRequest, "the body is not JSON: " + e.Message)); }
    }

    /// <summary>An entity tag of a value's JSON text: what a conditional write compares.</summary>
    public static string ETag(JsonNode? value)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(value?.ToJsonString() ?? "null"));
        return "\"" + Convert.ToBase64String(hash, 0, 16).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "\"";
    }
}
