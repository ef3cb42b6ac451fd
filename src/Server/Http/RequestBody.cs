using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Microsoft.AspNetCore.Http.Features;

namespace Kartal.Server.Http;

/// <summary>
/// Reads a request body as JSON within a size limit and a nesting limit, so a huge or deeply nested body costs the
/// server next to nothing and is answered with a 4xx.
/// </summary>
public static class RequestBody
{
    /// <summary>Deep enough for any tree that can be stored (the flattener refuses deeper paths with its own message).</summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = TreePath.MaxDepth + 2, AllowDuplicateProperties = false };

    public static async Task<JsonNode?> ReadJsonAsync(HttpContext context, int maxBytes)
    {
        if (context.Request.ContentLength > maxBytes)
        {
            throw TooLarge(maxBytes);
        }

        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } sizeFeature)
        {
            sizeFeature.MaxRequestBodySize = maxBytes;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                throw TooLarge(maxBytes);
            }

            buffer.Write(chunk, 0, read);
        }

        if (buffer.Length == 0)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the request needs a JSON body");
        }

        try
        {
            return JsonNode.Parse(buffer.ToArray(), documentOptions: DocumentOptions);
        }
        catch (JsonException error)
        {
            throw new CloudException(CloudErrorCode.InvalidData, $"the body is not valid JSON: {Shorten(error.Message)}");
        }
    }

    /// <summary>The body as an object whose members are all strings or null; any other shape is <see cref="CloudErrorCode.InvalidArgument"/>.</summary>
    public static async Task<TextFields> ReadFieldsAsync(HttpContext context, int maxBytes)
    {
        if (await ReadJsonAsync(context, maxBytes).ConfigureAwait(false) is not JsonObject body)
        {
            throw new CloudException(CloudErrorCode.InvalidArgument, "the body must be a JSON object");
        }

        var fields = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, value) in body)
        {
            fields[name] = value switch
            {
                null => null,
                JsonValue text when text.GetValueKind() == JsonValueKind.String => text.GetValue<string>(),
                _ => throw new CloudException(CloudErrorCode.InvalidArgument, $"the member \"{Shorten(name)}\" must be a text"),
            };
        }

        return new TextFields(fields);
    }

    private static CloudException TooLarge(int maxBytes) =>
        new(CloudErrorCode.InvalidData, $"the body is larger than {maxBytes} bytes") { Data = { ["status"] = StatusCodes.Status413PayloadTooLarge } };

    private static string Shorten(string text) => text.Length > 160 ? text[..160] + "..." : text;
}

/// <summary>The text members of a request body; a missing member reads as null, which the account rules refuse.</summary>
public sealed class TextFields(Dictionary<string, string?> fields)
{
    public string? this[string name] => fields.GetValueOrDefault(name);

    public override string ToString() => nameof(TextFields);
}
