using System.Numerics;
using Pulvana.Platform;
using Pulvana.Platform.Ui;
using Pulvana.Racer;

namespace Pulvana.Online;

/// <summary>The standings panel and the track-progress map.</summary>
public sealed partial class GameController
{
    private readonly Dictionary<int, RectTransform> _icons = new();
    private PositionController? _position;
    private readonly List<CapsulephotonController> _standingRacers = new();

    /// <summary>Builds one map icon per racer at the start signal.</summary>
    public void getPlayerIcon()
    {
        startRacePoint = spawn.Length > 0 ? spawn[0].transform.position.Z : 0;
        endRacePoint = game.Find("End Portal")?.transform.position.Z ?? 1;
        if (sliderMap == null) return;
        foreach (var o in game.World.FindGameObjectsWithTag(CapsulephotonController.PlayerTag))
        {
            var r = o.GetComponent<CapsulephotonController>();
            if (r == null) continue;
            var icon = game.Instantiate(playerIconImage[Math.Clamp(r.charIndex, 0, playerIconImage.Length - 1)], Vector3.Zero, Quaternion.Identity);
            if (icon == null) continue;
            icon.transform.SetParent(sliderMap.transform, false);
            icon.name = "icon" + r.viewID;
            var rt = icon.GetComponent<RectTransform>();
            if (rt != null) { rt.anchoredPosition = Vector2.Zero; _icons[r.viewID] = rt; }
            var label = icon.transform.Find("playerIconBgText")?.Find("PlayerName")?.gameObject.GetComponent<Text>();
            if (label != null) label.text = "";
        }
    }

    /// <summary>Draws the standings rows and moves the map icons; runs after every frame's movement.</summary>
    public void updatePlayerIcon()
    {
        foreach (var img in PPImage) img.sprite = chatImageSprite[0];
        foreach (var n in PPName) n.text = "";
        _position ??= game.Find("positionText")?.GetComponent<PositionController>();
        RacerRegistry.Of(game).CopyActive(_standingRacers);
        _iconRow.Clear();
        foreach (var r in _standingRacers)
        {
            if (gameStarted && !lobby && _icons.TryGetValue(r.viewID, out var icon) && !icon.gameObject.destroyed)
            {
                float span = startRacePoint + endRacePoint;
                // Kept on the strip: a racer behind the start line (or past the end box) would cover START or END.
                float x = Math.Clamp(span != 0 ? r.transform.position.Z / span * 450 : 0, 0, 450);
                icon.anchoredPosition = new Vector2(x, MapIconLift(x));
            }
            if (_position == null) continue;
            int row = _position.calculatePosition(r) - 1;
            if (row < 0 || row >= PPImage.Length || row >= PPName.Length) continue;
            PPImage[row].sprite = chatImageSprite[Math.Clamp(r.charIndex, 0, chatImageSprite.Length - 1)];
            var name = r.displayName;
            PPName[row].text = name.Length > 15 ? name[..15] : name;
            var bg = PPImage[row].transform.parent?.gameObject.GetComponent<Image>();
            if (bg != null) bg.color = r.isMine && !r.isBot() ? new Color(1, 0.92f, 0.016f, 1) : defPPColor;
        }
        ShowFilledRows();
    }

    /// <summary>Icons closer than this on the map strip are stacked rather than drawn over each other (canvas units).</summary>
    public const float MapIconSpacing = 22f;
    /// <summary>How far each stacked icon sits above the one under it.</summary>
    public const float MapIconStep = 16f;
    private readonly List<(float x, int level)> _iconRow = new(8); // sized: an empty one's set-up is compiled at start-up

    /// <summary>
    /// Height of an icon at map position x: on the strip when nothing is there yet, else one step below every icon
    /// of this frame that it would cover (the strip is at the top of the screen), so a pack reads as a stack of faces.
    /// </summary>
    private float MapIconLift(float x)
    {
        int level = 0;
        while (_iconRow.Exists(o => o.level == level && MathF.Abs(o.x - x) < MapIconSpacing)) level++;
        _iconRow.Add((x, level));
        return -level * MapIconStep;
    }

    /// <summary>Standings rows only for racers there are: a race of fewer than six shows no empty rows.</summary>
    private void ShowFilledRows()
    {
        if (lobby) return;
        for (int i = 0; i < PPName.Length; i++)
        {
            var row = PPName[i].transform.parent?.gameObject;
            if (row == null) continue;
            bool filled = PPName[i].text.Length > 0;
            if (row.activeSelf != filled) row.SetActive(filled);
        }
    }
}
