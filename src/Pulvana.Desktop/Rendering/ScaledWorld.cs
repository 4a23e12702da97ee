using System.Globalization;
using Raylib_cs;

namespace Pulvana.Desktop.Rendering;

/// <summary>
/// Draws the 3D world at a fraction of the window's size and stretches it over the window before the UI goes on top
/// at full size: a software GL pays for every pixel, so three quarters of the width and height is a little over half
/// the pixels. Off unless PULVANA_WORLD_SCALE (0.5 to 1) asks for it, and only on a software GL: the world then looks
/// softer, so it is the last thing to reach for.
/// </summary>
internal sealed class ScaledWorld : IDisposable
{
    private readonly float _scale;
    private RenderTexture2D _target;

    public ScaledWorld(bool software)
    {
        _scale = 1f;
        if (software && float.TryParse(Environment.GetEnvironmentVariable("PULVANA_WORLD_SCALE"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s))
            _scale = Math.Clamp(s, 0.5f, 1f);
    }

    /// <summary>Draws the world into the window (<paramref name="width"/> × <paramref name="height"/>), scaled when asked.</summary>
    public void Draw(WorldRenderer world, Pulvana.Platform.Game game, int width, int height)
    {
        if (_scale >= 0.999f) { world.Draw(game, width, height); return; }
        int w = Math.Max(1, (int)(width * _scale)), h = Math.Max(1, (int)(height * _scale));
        if (_target.Id == 0 || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        world.Draw(game, w, h);
        Raylib.EndTextureMode();
        // Copied as it is: the world's alpha is no coverage.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        GlSubmit.Now();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
    }
}
