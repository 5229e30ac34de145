namespace VexGT.Game.Racing;

/// <summary>The formats of the lap-time boxes.</summary>
public static class LapFormat
{
    /// <summary>Decimal, preceded by "0" below 10 ("07", "23", "60").</summary>
    public static string TwoDigits(int v) => v < 10 ? "0" + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Milliseconds truncated towards zero, at least three digits ("007", "456").</summary>
    public static string Millis(float ms)
    {
        int v = (int)ms;
        // The lap clock shows a new value every frame: the common range comes from a table instead of a new string.
        return (uint)v < (uint)millisTable.Length ? millisTable[v] : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D3}", v);
    }

    private static readonly string[] millisTable =
        Enumerable.Range(0, 1000).Select(v => v.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Writes <paramref name="s"/> into the text widget on <paramref name="box"/>, if there is one.</summary>
    internal static void Show(VexGT.Platform.GameObject? box, string s)
    {
        var t = box?.GetComponent<VexGT.Platform.Label>();
        if (t != null) t.Text = s;
    }
}
