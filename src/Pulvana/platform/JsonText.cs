using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pulvana.Platform;

/// <summary>JSON text of a node tree, indented, as <c>ToJsonString(new JsonSerializerOptions { WriteIndented = true })</c> writes it.</summary>
public static class JsonText
{
    /// <summary>
    /// Straight through the writer: serializer options would set up the reflection-based serializer, which costs a
    /// command-line run more than the few lines it writes (the settings file of a first start, the run's report).
    /// </summary>
    public static string Indented(JsonNode node)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JsonEscaper.Instance })) node.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
