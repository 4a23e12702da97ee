/*
 * Turns the clips on the "ChatSound" object into chat lines: the clip's name is at once the
 * button's label, the text sent and the key to the sound. BuildChatButtons, called from Start,
 * gives each button a source holding that name, which ChatSoundController reads on a press and
 * offers to the racers. When a line arrives, playChatSound shows it and looks the same name up
 * among the "ChatSound" sources.
 */
using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Audio;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>Chat buttons and bubbles.</summary>
public sealed partial class GameController
{
    private void BuildChatButtons()
    {
        var sources = game.Find("ChatSound")?.GetComponents<AudioSource>() ?? new List<AudioSource>();
        if (chatPanel == null) return;
        int i = 0;
        foreach (var s in sources)
        {
            var b = game.Instantiate(chatButton, Vector3.Zero, Quaternion.Identity);
            if (b == null) continue;
            b.transform.SetParent(chatPanel.transform, false);
            b.transform.localScale = Vector3.One;
            if (b.GetComponent<RectTransform>() is { } rt)
            {
                // The row counter moves on only here, so a button that failed to instantiate
                // leaves no gap: rows sit at y -20, -54, -88, which is 4 units between buttons 30
                // high.
                rt.sizeDelta = new Vector2(160, 30);
                // Centred in the panel, so the outline stays clear of the screen edge whichever side the panel is on.
                rt.anchoredPosition = new Vector2(-5, -20 - 34 * i++);
            }
            if (b.transform.Find("Text")?.gameObject.GetComponent<Text>() is { } label) label.text = s.clip;
            var own = b.GetComponent<AudioSource>() ?? b.AddComponent<AudioSource>();
            own.clip = s.clip;
            var chat = b.GetComponent<ChatSoundController>() ?? b.AddComponent<ChatSoundController>();
            b.GetComponent<Button>()?.AddListener(chat.playSound);
        }
    }

    /// <summary>Handler of the chat message: one bubble with the sender and the line, removed after 7 s.</summary>
    public void playChatSound(string text, string senderName, int characterIndex)
    {
        if (chatBox != null)
        {
            // Clearing first keeps a single bubble in the box; the loop walks a copy because
            // destroying children may change the list.
            foreach (var child in chatBox.transform.Children.ToArray()) game.Destroy(child.gameObject);
            var bubble = game.Instantiate(chatMessage, Vector3.Zero, Quaternion.Identity);
            if (bubble != null)
            {
                bubble.transform.SetParent(chatBox.transform, false);
                bubble.transform.localScale = Vector3.One;
                if (bubble.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = Vector2.Zero;
                if (bubble.transform.Find("ChatText")?.gameObject.GetComponent<Text>() is { } t) t.text = senderName + " : " + text;
                // An index outside the portraits takes the nearest one: with five, 7 gives the
                // last, -1 the first.
                if (bubble.transform.Find("ChatImage")?.gameObject.GetComponent<Image>() is { } img)
                    img.sprite = chatImageSprite[Math.Clamp(characterIndex, 0, chatImageSprite.Length - 1)];
                game.Destroy(bubble, 7f);
            }
        }
        // Outside the chatBox check, so the line is heard even without a box; text matching no
        // clip stays silent.
        foreach (var s in game.Find("ChatSound")?.GetComponents<AudioSource>() ?? new List<AudioSource>())
            if (s.clip == text) s.Play();
    }
}
