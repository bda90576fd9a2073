/*
 * Carries a list of endpoints through JSON as an array of strings: Write formats each with
 * LoadClient.EndpointText and Read parses it back, so both must keep to one text form.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dwell.Platform.Load;

/// <summary>Servers as "ADDRESS:PORT" texts, so that a plan can be handed to another harness process.</summary>
internal sealed class EndpointListJson : JsonConverter<IReadOnlyList<IPEndPoint>>
{
    public override IReadOnlyList<IPEndPoint> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Leaves the reader on the array's closing bracket, where the serializer expects a
        // converter to stop.
        var texts = JsonSerializer.Deserialize<string[]>(ref reader, options) ?? throw new JsonException("no servers");
        // One unreadable text fails the whole list.
        return [.. texts.Select(t => IPEndPoint.TryParse(t, out var endpoint) ? endpoint : throw new JsonException($"\"{t}\" is not ADDRESS:PORT"))];
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyList<IPEndPoint> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var endpoint in value)
        {
            // IPv6 addresses come out bracketed, as in "[::1]:9050", which keeps the port apart
            // from the address's own colons.
            writer.WriteStringValue(LoadClient.EndpointText(endpoint));
        }

        writer.WriteEndArray();
    }
}
