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
/// Return (or a press elsewhere) ends the edit and notifies <see cref="OnEndEdit"/>; Return also notifies <see cref="OnSubmit"/>. Setting <see cref="Text"/>
/// from code notifies <see cref="OnValueChanged"/> when it changes.
/// </summary>
public class InputField : Selectable
{
    private string text = "";
    private string? shown;
    private string? shownFor;
    private readonly Label style = new();

    public InputField()
    {
        SizeDelta = new Vector2(360, 48);
        Color = new Color(0.17f, 0.19f, 0.23f, 0.95f);
        style.Alignment = TextAnchor.MiddleLeft;
        style.FontSize = 22;
        style.Color = Color.White;
    }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    /// <summary>Return was pressed in the field (after <see cref="OnEndEdit"/>): the typed text is to be taken.</summary>
    public UiEvent<string> OnSubmit { get; } = new();
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    /// <summary>Most characters accepted; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>Grey hint shown while the field is empty.</summary>
    public string Placeholder { get; set; } = "";
    public float FontSize { get => style.FontSize; set => style.FontSize = value; }
    public Color TextColor { get => style.Color; set => style.Color = value; }
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.4f);
    public Color FocusColor { get; set; } = new(0.25f, 0.8f, 1f, 1);
    public float CornerRadius { get; set; } = 8;
    /// <summary>Inner margin left and right, reference pixels.</summary>
    public float Padding { get; set; } = 12;

    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => text;
        set
        {
            var v = Clip(value ?? "");
            if (v == text) return;
            text = v;
            OnValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string value) => text = Clip(value ?? "");

    private string Clip(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    /// <summary>Gives the field the keyboard.</summary>
    public void ActivateInputField()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        GameObject.Scene.Engine.Ui.Focus(this);
    }

    /// <summary>Takes the keyboard away, ending the edit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) GameObject.Scene.Engine.Ui.Focus(null);
    }

    protected override void PointerDown(PointerEventData e) => ActivateInputField();

    internal bool Accepts(char c) => ContentType switch
    {
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
        _ => true,
    };

    internal void TypeChar(char c)
    {
        if (char.IsControl(c) || !Accepts(c)) return;
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        Text = text + c;
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        // Remove a whole surrogate pair at once.
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        Text = text[..^cut];
    }

    internal void EndEdit() => OnEndEdit.Invoke(text);

    internal void Submit() => OnSubmit.Invoke(text);

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private string Shown()
    {
        if (ContentType != InputContentType.Password) return text;
        if (!ReferenceEquals(shownFor, text)) { shown = new string('\u2022', text.Length); shownFor = text; }
        return shown!;
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        float s = LaidOutScale;
        var tint = StateTint;
        p.FillRounded(r, CornerRadius * s, Color * tint);
        if (IsFocused) p.OutlineRounded(r, CornerRadius * s, MathF.Max(1f, 2f * s), FocusColor);
        float pad = Padding * s;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        style.LaidOutScale = s;
        string t = Shown();
        if (t.Length == 0) style.DrawString(p, Placeholder, PlaceholderColor * tint, inner);
        else style.DrawString(p, t, TextColor * tint, inner);
        // Caret after the text, blinking twice a second in real time.
        if (IsFocused && ((int)(GameObject.Scene.Engine.Clock.UnscaledTime * 2.0) & 1) == 0)
        {
            float px = MathF.Max(4f, style.FontSize * s);
            float w = t.Length == 0 ? 0 : p.Measure(t, 0, t.Length, px, style.Bold).X;
            float x = MathF.Min(inner.X + w + 2, inner.XMax);
            p.FillRect(new UiRect(x, r.Center.Y - px * 0.55f, MathF.Max(1.5f, 2 * s), px * 1.1f), TextColor);
        }
    }
}
