using System.Numerics;

namespace VexGT.Platform;

public enum InputContentType
{
    Standard,
    /// <summary>Shown as dots.</summary>
    Password,
    /// <summary>No spaces.</summary>
    EmailAddress,
    /// <summary>Digits and a leading minus sign.</summary>
    IntegerNumber,
}

/// <summary>
/// A one-line text entry. A press focuses it; typed characters append, backspace deletes the last one,
/// Return (or a press elsewhere) ends the edit and notifies <see cref="onEndEdit"/>. Setting <see cref="text"/>
/// from code notifies <see cref="onValueChanged"/> when it changes.
/// </summary>
public class InputField : Selectable
{
    private string _text = "";
    private string? shown;
    private string? shownFor;
    private readonly Text style = new();

    public InputField()
    {
        sizeDelta = new Vector2(360, 48);
        color = new Color(0.17f, 0.19f, 0.23f, 0.95f);
        style.alignment = TextAnchor.MiddleLeft;
        style.fontSize = 22;
        style.color = Color.white;
    }

    public UiEvent<string> onValueChanged { get; } = new();
    public UiEvent<string> onEndEdit { get; } = new();
    public InputContentType contentType { get; set; } = InputContentType.Standard;
    /// <summary>Most characters accepted; 0 = no limit.</summary>
    public int characterLimit { get; set; }
    /// <summary>Grey hint shown while the field is empty.</summary>
    public string placeholder { get; set; } = "";
    public float fontSize { get => style.fontSize; set => style.fontSize = value; }
    public Color textColor { get => style.color; set => style.color = value; }
    public Color placeholderColor { get; set; } = new(1, 1, 1, 0.4f);
    public Color focusColor { get; set; } = new(0.25f, 0.8f, 1f, 1);
    public float cornerRadius { get; set; } = 8;
    /// <summary>Inner margin left and right, reference pixels.</summary>
    public float padding { get; set; } = 12;

    public bool isFocused { get; internal set; }

    public string text
    {
        get => _text;
        set
        {
            var v = Clip(value ?? "");
            if (v == _text) return;
            _text = v;
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value) => _text = Clip(value ?? "");

    private string Clip(string v) => characterLimit > 0 && v.Length > characterLimit ? v[..characterLimit] : v;

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!interactable || !isActiveAndEnabled) return;
        gameObject.scene.Engine.Ui.Focus(this);
    }

    /// <summary>Takes the keyboard away, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (isFocused) gameObject.scene.Engine.Ui.Focus(null);
    }

    protected override void PointerDown(PointerEventData e) => ActivateInputField();

    internal bool Accepts(char c) => contentType switch
    {
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
        _ => true,
    };

    internal void TypeChar(char c)
    {
        if (char.IsControl(c) || !Accepts(c)) return;
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        text = _text + c;
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        // Remove a whole surrogate pair at once.
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        text = _text[..^cut];
    }

    internal void EndEdit() => onEndEdit.Invoke(_text);

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private string Shown()
    {
        if (contentType != InputContentType.Password) return _text;
        if (!ReferenceEquals(shownFor, _text)) { shown = new string('\u2022', _text.Length); shownFor = _text; }
        return shown!;
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        float s = LaidOutScale;
        var tint = StateTint;
        p.FillRounded(r, cornerRadius * s, color * tint);
        if (isFocused) p.OutlineRounded(r, cornerRadius * s, MathF.Max(1f, 2f * s), focusColor);
        float pad = padding * s;
        var inner = new UiRect(r.x + pad, r.y, MathF.Max(0, r.width - 2 * pad), r.height);
        style.LaidOutScale = s;
        string t = Shown();
        if (t.Length == 0) style.DrawString(p, placeholder, placeholderColor * tint, inner);
        else style.DrawString(p, t, textColor * tint, inner);
        // Caret after the text, blinking twice a second in real time.
        if (isFocused && ((int)(gameObject.scene.Engine.Clock.UnscaledTime * 2.0) & 1) == 0)
        {
            float px = MathF.Max(4f, style.fontSize * s);
            float w = t.Length == 0 ? 0 : p.Measure(t, 0, t.Length, px, style.bold).X;
            float x = MathF.Min(inner.x + w + 2, inner.xMax);
            p.FillRect(new UiRect(x, r.center.Y - px * 0.55f, MathF.Max(1.5f, 2 * s), px * 1.1f), textColor);
        }
    }
}
