namespace VexGT.Game.Hud;

/// <summary>
/// The last number a readout showed and its text: the text is built again only when the number changes,
/// so a steady readout costs no string per frame.
/// </summary>
internal struct LabelCache<T> where T : struct, IEquatable<T>
{
    private T value;
    private string? text;

    /// <summary>The text of <paramref name="v"/>; <paramref name="format"/> runs only when the number changed.</summary>
    public string Of(T v, Func<T, string> format)
    {
        if (text == null || !value.Equals(v))
        {
            value = v;
            text = format(v);
        }
        return text;
    }
}
