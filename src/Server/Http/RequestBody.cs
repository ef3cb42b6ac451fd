using System.Text.Json;
using System.Text.Json.Nodes;
using Kartal.Cloud;
using Kartal.Cloud.Tree;
using Kartal.Contract;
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
        var body = await ReadBytesAsync(context, maxBytes).ConfigureAwait(false);
        if (body.Length == 0)
        {
            throw new CloudException(CloudErrorCode.InvalidData, "the request needs a JSON body");
        }

        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(body, documentOptions: DocumentOptions);
        }
        catch (JsonException error)
        {
            throw new CloudException(CloudErrorCode.InvalidData, $"the body is not valid JSON: {Shorten(error.Message)}");
        }
        catch (InvalidOperationException)
        {
            // The check for repeated names reads every name, and a name with half a surrogate pair cannot be read.
            throw BrokenSurrogate();
        }

        CheckTexts(parsed);
        return parsed;
    }

    /// <summary>The body's bytes, refused with 413 as soon as they pass <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadBytesAsync(HttpContext context, int maxBytes)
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

        return buffer.ToArray();
    }

    /// <summary>
    /// Every name and text of the body, read once here: an escaped half of a surrogate pair parses but cannot be read
    /// as a text, and U+0000 cannot be stored, so both are the caller's 400 here rather than a failure further on.
    /// </summary>
    private static void CheckTexts(JsonNode? node)
    {
        try
        {
            Walk(node);
        }
        catch (InvalidOperationException)
        {
            throw BrokenSurrogate();
        }

        static void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject members:
                    foreach (var (name, value) in members)
                    {
                        Check(name);
                        Walk(value);
                    }

                    break;
                case JsonArray items:
                    foreach (var item in items)
                    {
                        Walk(item);
                    }

                    break;
                case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                    Check(value.GetValue<string>());
                    break;
            }
        }

        static void Check(string text)
        {
            if (PlayerRecords.CheckText(text) is { } problem)
            {
                throw new CloudException(CloudErrorCode.InvalidData, "the body holds a broken text: " + problem);
            }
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

    private static CloudException BrokenSurrogate() =>
        new(CloudErrorCode.InvalidData, "the body holds a broken text: half of a surrogate pair on its own");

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
