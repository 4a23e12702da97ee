using Pulvana.Platform;

namespace Pulvana.Social;

/// <summary>
/// The landscape screen turned into a portrait story picture: as wide as the screen and as tall as the width
/// times the screen's aspect ratio (9:16 for a 16:9 screen), the screen copied whole at the left edge, centred
/// between a band above and a band below.
/// </summary>
public static class StoryPicture
{
    /// <summary>The band colour: the game's night blue.</summary>
    public static readonly (byte r, byte g, byte b) Band = (24, 32, 64);

    /// <summary>The picture's height and where the screen's top row lands in it.</summary>
    public static (int height, int screenY) Layout(int width, int height)
    {
        double ratio = (double)width / height;
        int pictureHeight = (int)Math.Floor(width * ratio);
        int y = (int)Math.Floor(pictureHeight / 2.0) - (int)Math.Floor(height * 0.5);
        return (pictureHeight, y);
    }

    public static ScreenPixels Compose(ScreenPixels screen)
    {
        int w = screen.width, h = screen.height;
        var (ph, y0) = Layout(w, h);
        var rgb = new byte[w * ph * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = Band.r; rgb[i + 1] = Band.g; rgb[i + 2] = Band.b; }
        // Rows of the screen that fall inside the picture (a portrait screen's do not all fit).
        for (int row = 0; row < h; row++)
        {
            int at = y0 + row;
            if (at < 0 || at >= ph) continue;
            Buffer.BlockCopy(screen.rgb, row * w * 3, rgb, at * w * 3, w * 3);
        }
        return new ScreenPixels(w, ph, rgb);
    }
}
