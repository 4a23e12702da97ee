namespace Pulvana.Platform.Ui;

/// <summary>A one-line text entry; a press focuses it and typed text goes into it.</summary>
public sealed class InputField : Component, IPointerClickHandler
{
    private string _text = "";

    public string text { get => _text; set => _text = characterLimit > 0 && value.Length > characterLimit ? value[..characterLimit] : value; }
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public bool interactable { get; set; } = true;
    public bool isFocused { get; internal set; }
    /// <summary>When set, only digits are accepted (room numbers).</summary>
    public bool digitsOnly { get; set; }
    /// <summary>A secret: drawn as dots and never shown anywhere as typed.</summary>
    public bool password { get; set; }
    /// <summary>What the field shows of its text.</summary>
    public string shownText => password ? new string('\u2022', _text.Length) : _text;

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable) return;
        foreach (var f in game.World.FindObjectsOfType<InputField>()) f.isFocused = false;
        isFocused = true;
    }

    protected internal override void Update()
    {
        if (!isFocused) return;
        var input = game.Input;
        if (input.backspacePressed && _text.Length > 0) _text = _text[..^1];
        foreach (var ch in input.typedText)
        {
            if (char.IsControl(ch)) continue;
            if (digitsOnly && !char.IsDigit(ch)) continue;
            if (characterLimit > 0 && _text.Length >= characterLimit) break;
            _text += ch;
        }
    }
}
