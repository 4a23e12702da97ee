using System.Numerics;
using Pulvana.Content.Tracks;
using Pulvana.Platform;
using Pulvana.Platform.Looks;

namespace Pulvana.Content.Lobby;

/// <summary>
/// Letters made of lamps on a board, five dots wide and seven high, as on a village notice board or a station's
/// destination sign: the one way the world itself writes words (the shapes have no text of their own).
/// </summary>
public static class DotLetters
{
    public const int Columns = 5, Rows = 7;

    /// <summary>Each glyph as seven rows of five, top row first ('1' lit).</summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { "01110", "10001", "10001", "11111", "10001", "10001", "10001" },
        ['C'] = new[] { "01110", "10001", "10000", "10000", "10000", "10001", "01110" },
        ['E'] = new[] { "11111", "10000", "10000", "11110", "10000", "10000", "11111" },
        ['G'] = new[] { "01110", "10001", "10000", "10111", "10001", "10001", "01110" },
        ['I'] = new[] { "01110", "00100", "00100", "00100", "00100", "00100", "01110" },
        ['L'] = new[] { "10000", "10000", "10000", "10000", "10000", "10000", "11111" },
        ['M'] = new[] { "10001", "11011", "10101", "10101", "10001", "10001", "10001" },
        ['N'] = new[] { "10001", "11001", "10101", "10011", "10001", "10001", "10001" },
        ['O'] = new[] { "01110", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['P'] = new[] { "11110", "10001", "10001", "11110", "10000", "10000", "10000" },
        ['R'] = new[] { "11110", "10001", "10001", "11110", "10100", "10010", "10001" },
        ['S'] = new[] { "01111", "10000", "10000", "01110", "00001", "00001", "11110" },
        ['T'] = new[] { "11111", "00100", "00100", "00100", "00100", "00100", "00100" },
        ['U'] = new[] { "10001", "10001", "10001", "10001", "10001", "10001", "01110" },
        ['V'] = new[] { "10001", "10001", "10001", "10001", "10001", "01010", "00100" },
        ['W'] = new[] { "10001", "10001", "10001", "10101", "10101", "10101", "01010" },
        ['0'] = new[] { "01110", "10001", "10011", "10101", "11001", "10001", "01110" },
        ['1'] = new[] { "00100", "01100", "00100", "00100", "00100", "00100", "01110" },
        ['2'] = new[] { "01110", "10001", "00001", "00010", "00100", "01000", "11111" },
        ['3'] = new[] { "11110", "00001", "00001", "01110", "00001", "00001", "11110" },
        ['4'] = new[] { "00010", "00110", "01010", "10010", "11111", "00010", "00010" },
        ['5'] = new[] { "11111", "10000", "11110", "00001", "00001", "10001", "01110" },
        ['6'] = new[] { "00110", "01000", "10000", "11110", "10001", "10001", "01110" },
        ['7'] = new[] { "11111", "00001", "00010", "00100", "01000", "01000", "01000" },
        ['8'] = new[] { "01110", "10001", "10001", "01110", "10001", "10001", "01110" },
        ['9'] = new[] { "01110", "10001", "10001", "01111", "00001", "00010", "01100" },
        ['/'] = new[] { "00001", "00001", "00010", "00100", "01000", "10000", "10000" },
        [' '] = new[] { "00000", "00000", "00000", "00000", "00000", "00000", "00000" },
    };

    /// <summary>Whether the dot at (column, row) of <paramref name="c"/> is lit; unknown characters are blank.</summary>
    public static bool Lit(char c, int column, int row) =>
        Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) && g[row][column] == '1';

    /// <summary>Width of a text in dot pitches (a one-dot gap between letters).</summary>
    public static int Width(string text) => text.Length == 0 ? 0 : text.Length * (Columns + 1) - 1;

    /// <summary>
    /// Writes <paramref name="text"/> centred on <paramref name="centre"/> (local to <paramref name="board"/>), reading
    /// along +x and facing −z, with only the lit dots placed.
    /// </summary>
    public static void Write(GameObject board, string text, Vector3 centre, float pitch, Color color, bool glow = true) =>
        WriteFrom(board, text, new Vector3(centre.X - (Width(text) - 1) * pitch / 2, centre.Y + (Rows - 1) * pitch / 2, centre.Z), pitch, color, glow);

    /// <summary>Writes <paramref name="text"/> with its first letter's top-left dot at <paramref name="topLeft"/>.</summary>
    public static void WriteFrom(GameObject board, string text, Vector3 topLeft, float pitch, Color color, bool glow = true)
    {
        float left = topLeft.X, top = topLeft.Y;
        var centre = topLeft;
        for (int i = 0; i < text.Length; i++)
            for (int row = 0; row < Rows; row++)
                for (int col = 0; col < Columns; col++)
                {
                    if (!Lit(text[i], col, row)) continue;
                    var v = TrackBuilder.Visual(board, Shape.Box, new Vector3(left + (i * (Columns + 1) + col) * pitch, top - row * pitch, centre.Z),
                        new Vector3(pitch * 0.8f, pitch * 0.8f, 0.04f), color);
                    if (glow) v.look = LookNames.Unlit;
                }
    }

    /// <summary>
    /// Every dot of one letter cell, lit or not, so a changing character can be shown by turning dots on and off:
    /// the visuals in row-major order.
    /// </summary>
    public static Visual[] Cell(GameObject board, Vector3 topLeft, float pitch, Color color)
    {
        var cell = new Visual[Columns * Rows];
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                var v = TrackBuilder.Visual(board, Shape.Box, topLeft + new Vector3(col * pitch, -row * pitch, 0), new Vector3(pitch * 0.8f, pitch * 0.8f, 0.04f), color);
                v.look = LookNames.Unlit;
                cell[row * Columns + col] = v;
            }
        return cell;
    }

    /// <summary>Shows <paramref name="c"/> on a cell made by <see cref="Cell"/>.</summary>
    public static void Show(Visual[] cell, char c)
    {
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
                cell[row * Columns + col].visible = Lit(c, col, row);
    }
}
