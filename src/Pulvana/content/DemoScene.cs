using Pulvana.Platform;

namespace Pulvana.Content;

/// <summary>A small scene that shows the engine at work until the real scenes exist.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Register(Game game) => game.Scenes.Register(Name, Build);

    private static void Build(Game game)
    {
        _ = new GameObject(game, "Main Camera") { tag = "MainCamera" }.AddComponent<Platform.Looks.Camera>();
    }
}
