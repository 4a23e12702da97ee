using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>
/// A chat button: its own sound source carries the line (the clip's name). A press offers the line to every racer;
/// only the local human's racer sends it, once per 7 s.
/// </summary>
public sealed class ChatSoundController : Component
{
    /// <summary>The button's action: the line is its own sound source's clip.</summary>
    public void playSound()
    {
        var line = GetComponent<AudioSource>()?.clip;
        if (!string.IsNullOrEmpty(line)) playSound(game, line);
    }

    /// <summary>Offers a chat line to every racer in the scene.</summary>
    public static void playSound(Game game, string line)
    {
        foreach (var o in game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag))
            o.GetComponent<CapsulephotonController>()?.displayChat(line);
    }
}
