using System.Text.Encodings.Web;

namespace Pulvana.Platform;

/// <summary>
/// Escapes JSON text exactly as the library's default encoder does (printable ASCII kept, except " &amp; ' + &lt; &gt; \ `;
/// everything else as \uXXXX, with the short forms \b \t \n \f \r \\), for the game's own writers. The default
/// encoder builds its tables of every Unicode character the first time it is used, several milliseconds of a
/// command-line run's start-up, to write a few ASCII lines.
/// </summary>
public sealed unsafe class JsonEscaper : JavaScriptEncoder
{
    public static readonly JsonEscaper Instance = new();

    private JsonEscaper() { }

    /// <summary>"\uD83C\uDFC1": one scalar may become two escaped surrogates.</summary>
    public override int MaxOutputCharactersPerInputCharacter => 12;

    private static bool Kept(int c) =>
        c >= 0x20 && c < 0x7F && c is not ('"' or '&' or '\'' or '+' or '<' or '>' or '\\' or '`');

    public override bool WillEncode(int unicodeScalar) => !Kept(unicodeScalar);

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
            if (!Kept(text[i])) return i;
        return -1;
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        for (int i = 0; i < utf8Text.Length; i++)
            if (!Kept(utf8Text[i])) return i;
        return -1;
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        numberOfCharactersWritten = 0;
        char shortForm = unicodeScalar switch { '\b' => 'b', '\t' => 't', '\n' => 'n', '\f' => 'f', '\r' => 'r', '\\' => '\\', _ => '\0' };
        if (shortForm != '\0')
        {
            if (bufferLength < 2) return false;
            buffer[0] = '\\'; buffer[1] = shortForm;
            numberOfCharactersWritten = 2;
            return true;
        }
        if (unicodeScalar < 0x10000)
        {
            if (bufferLength < 6) return false;
            Hex(buffer, unicodeScalar);
            numberOfCharactersWritten = 6;
            return true;
        }
        if (bufferLength < 12) return false;
        int v = unicodeScalar - 0x10000;
        Hex(buffer, 0xD800 + (v >> 10));
        Hex(buffer + 6, 0xDC00 + (v & 0x3FF));
        numberOfCharactersWritten = 12;
        return true;
    }

    private static void Hex(char* to, int unit)
    {
        const string digits = "0123456789ABCDEF";
        to[0] = '\\'; to[1] = 'u';
        to[2] = digits[(unit >> 12) & 0xF]; to[3] = digits[(unit >> 8) & 0xF];
        to[4] = digits[(unit >> 4) & 0xF]; to[5] = digits[unit & 0xF];
    }
}
