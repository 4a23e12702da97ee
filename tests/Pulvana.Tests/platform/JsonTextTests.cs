using System.Text.Json;
using System.Text.Json.Nodes;
using Pulvana.Platform;

namespace Pulvana.Tests.Platform;

/// <summary>The indented JSON the settings file and the run report are written in is the serializer's, byte for byte.</summary>
public class JsonTextTests
{
    [Theory]
    [InlineData("{}")]
    [InlineData("[]")]
    [InlineData("{\"TEST_STORE\":true}")]
    [InlineData("{\"scene\":\"mm9\",\"seed\":1,\"wallSeconds\":0.196,\"racers\":[{\"name\":\"Guest\",\"finishSeconds\":null,\"local\":true},{\"name\":\"bot <&> 'x'\",\"place\":2}],\"extras\":{}}")]
    [InlineData("{\"text\":\"Halo, \\u00e9t\\u00e9 \\ud83d\\ude00 \\\"quoted\\\" \\\\ tab\\t line\\n\",\"n\":-1.5e-7,\"big\":12345678901234,\"list\":[1,[2,[3,{}]],\"\"]}")]
    public void Indented_text_is_the_serializers(string json)
    {
        var node = JsonNode.Parse(json)!;
        Assert.Equal(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }), JsonText.Indented(node));
    }
}
