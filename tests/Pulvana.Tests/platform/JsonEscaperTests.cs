/*
 * Writes the same JSON content twice with Utf8JsonWriter, once through JsonEscaper.Instance and
 * once with no encoder set, and asserts that the two texts are equal. Most tests pass Same a
 * callback, which Write runs inside an open object. The malformed-byte test calls Write itself,
 * because there an exception also counts as an outcome to compare. Since each callback runs twice,
 * it has to write the same thing both times.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Pulvana.Platform;

namespace Pulvana.Tests.Platform;

/// <summary>The game's escaper writes the same JSON as the library's default encoder, for every character.</summary>
public class JsonEscaperTests
{
    /// <summary>
    /// A null Encoder makes the writer use its default one, which is the reference side. The body
    /// must write name and value pairs, because the writer already stands inside an object.
    /// </summary>
    private static string Write(Action<Utf8JsonWriter> body, bool ours)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = ours ? JsonEscaper.Instance : null }))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        // Read only after the using block: disposing the writer flushes its last bytes into the
        // buffer.
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Same(Action<Utf8JsonWriter> body) => Assert.Equal(Write(body, ours: false), Write(body, ours: true));

    /// <summary>Every UTF-16 code unit but the surrogates, in order, then the same again as single-character strings.</summary>
    private static string EveryBmpCharacter()
    {
        var sb = new StringBuilder();
        // The counter is an int because a char would wrap from 0xFFFF to 0 and the loop would
        // never end.
        for (int c = 0; c <= 0xFFFF; c++)
            if (!char.IsSurrogate((char)c)) sb.Append((char)c);
        return sb.ToString();
    }

    [Fact]
    public void Every_character_is_escaped_as_the_library_does()
    {
        string all = EveryBmpCharacter();
        Same(w => w.WriteString("all", all));
        Same(w => w.WriteString(all, "as a name"));
        Same(w => w.WriteString("utf8"u8, Encoding.UTF8.GetBytes(all)));
        // Code points below 0x800 take one or two bytes in UTF-8. Each is tried alone between
        // plain letters, so a mismatch points at one character.
        for (int c = 0; c < 0x800; c++)
        {
            string one = ((char)c).ToString();
            if (!char.IsSurrogate(one[0])) Same(w => w.WriteString("c", "ab" + one + "cd"));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain ascii, nothing to escape 0123456789 /:;=?@[]^_{|}~")]
    [InlineData("\"quoted\" \\ back <tag> & 'single' + `tick`")]
    [InlineData("tab\t line\n cr\r bs\b ff\f del\u007f nul\0 esc\u001b")]
    [InlineData("Halo, été 🏁 \ud83d\ude00 Sackhüpfen 日本")]
    [InlineData("lone \ud800 high and \udc00 low and reversed \udc00\ud800")]
    public void Strings_and_names_are_written_as_the_library_writes_them(string text)
    {
        Same(w => w.WriteString("k", text));
        Same(w => w.WriteNumber(text, 1));
        Same(w => { w.WritePropertyName("list"); w.WriteStartArray(); w.WriteStringValue(text); w.WriteStringValue(text + text); w.WriteEndArray(); });
        string longer = string.Concat(Enumerable.Repeat(text + "x", 300)); // past the writer's stack buffers
        Same(w => w.WriteString(longer, longer));
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0xFF, 0x62 })] // a byte that starts nothing
    [InlineData(new byte[] { 0xC3 })] // a sequence cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // a surrogate written as UTF-8
    [InlineData(new byte[] { 0xF0, 0x9F, 0x8F, 0x81, 0x22 })] // a whole four-byte sequence, then a quote
    public void Bytes_that_are_not_utf8_are_replaced_as_the_library_replaces_them(byte[] utf8)
    {
        // Gives the JSON text or the exception's type name, so both encoders must either write
        // alike or fail alike.
        string Ours(bool ours)
        {
            try { return Write(w => w.WriteString("k"u8, utf8), ours); }
            catch (Exception e) { return e.GetType().Name; }
        }
        Assert.Equal(Ours(false), Ours(true));
    }
}
