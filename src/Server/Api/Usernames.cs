using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Unicode;

namespace VexGT.Server.Api;

/// <summary>
/// User names as boards show them, and as they are compared. Leaderboards show nothing but the name, so two
/// players must never get names that read alike: names are compared by keys that are the same for names differing
/// only in case, in width (full-width letters), in separators, or by look-alike letters (Latin "A" and Cyrillic
/// "А", "I" and "l", "0" and "O", "rn" and "m"). One name keeps to one alphabet (or one of the mixes East Asian
/// names use), and the studio's and the service's own names are reserved.
/// </summary>
public static class Usernames
{
    /// <summary>
    /// The name as stored and shown: trimmed, inner spaces single, full-width Latin letters and digits as the
    /// ordinary ones (the service runs without the platform's Unicode tables, so it does not lean on their
    /// normalisation; forms it does not map are refused by <see cref="ScriptFault"/>).
    /// </summary>
    public static string Display(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (char ch in name) b.Append(ch is >= '\uFF01' and <= '\uFF5E' ? (char)(ch - 0xFEE0) : ch == '\u3000' ? ' ' : ch);
        return string.Join(' ', b.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// The keys a name is compared by; two names that share either key count as one name. One folds case and maps
    /// look-alikes ("Ηλίας" and "ηλίας"); the other maps look-alikes in the name as written and in capitals
    /// ("ΗΕΚΤΟΡ" and "HEKTOP", "AIice", "ALlCE" and "Alice"), since a letter and its look-alike do not always
    /// have look-alike cases (Greek "Η" reads as "H", its "η" not as "h").
    /// </summary>
    public static (string byCase, string byLook) Keys(string name)
    {
        string s = Display(name);
        return (Compact(Skeleton(Fold(s))), Compact(Fold(Skeleton(Skeleton(s).ToUpperInvariant()))));
    }

    /// <summary>Separators dropped ("Ana B", "Ana_B", "AnaB" are one name) and letter pairs that read as one letter joined.</summary>
    private static string Compact(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char ch in s)
            if (ch is not (' ' or '_' or '.' or '-')) b.Append(ch);
        return b.ToString().Replace("rn", "m", StringComparison.Ordinal).Replace("vv", "w", StringComparison.Ordinal);
    }

    private static string Fold(string s) => s.ToUpperInvariant().ToLowerInvariant();

    private static string Skeleton(string s)
    {
        var b = new StringBuilder(s.Length);
        foreach (char ch in s)
        {
            char c = ch;
            while (lookAlikes.TryGetValue(c, out char to)) c = to;
            b.Append(c);
        }
        return b.ToString();
    }

    // Letters of other alphabets, digits and Latin letters that read as a Latin letter, mapped to it. Upper-case
    // ones map to upper case, so that folding afterwards treats them as the letter they imitate.
    private static readonly Dictionary<char, char> lookAlikes = Pairs(
        // Cyrillic
        "АAВBЕEКKМMНHОOРPСCТTХXЅSІIЈJԚQԜWҮYУY" + "аaеeоoрpсcуyхxѕsіiјjԁdԛqԝwһhӏlүyԍG" +
        // Greek
        "ΑAΒBΕEΖZΗHΙIΚKΜMΝNΟOΡPΤTΥYΧX" + "οoνvαaρpιiκkυuχxϲcϳj" +
        // Latin look-alikes and digits
        "IlıiɡgɑaƖlſsµuªaºo0O1l");

    private static Dictionary<char, char> Pairs(string pairs)
    {
        var d = new Dictionary<char, char>();
        for (int i = 0; i + 1 < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return d;
    }

    /// <summary>Names nobody may take: the studio's and the service's. A name whose key holds one of the first ones is reserved too.</summary>
    private static readonly string[] reservedWithin = { "Tovenk", "VexGT" };
    private static readonly string[] reserved =
    {
        "admin", "administrator", "moderator", "mod", "support", "staff", "official", "system", "server", "service",
        "root", "security", "help", "team", "anonymous", "null", "nobody",
    };
    private static readonly string[] reservedWithinKeys = reservedWithin.SelectMany(r => new[] { Keys(r).byCase, Keys(r).byLook }).ToArray();
    private static readonly HashSet<string> reservedKeys = reserved.SelectMany(r => new[] { Keys(r).byCase, Keys(r).byLook }).ToHashSet(StringComparer.Ordinal);

    public static bool IsReserved(string name)
    {
        var (byCase, byLook) = Keys(name);
        return reservedKeys.Contains(byCase) || reservedKeys.Contains(byLook) ||
               reservedWithinKeys.Any(r => byCase.Contains(r, StringComparison.Ordinal) || byLook.Contains(r, StringComparison.Ordinal));
    }

    /// <summary>Null when the letters of <paramref name="display"/> keep to one writing system; otherwise why not.</summary>
    public static string? ScriptFault(string display)
    {
        var families = new HashSet<string>(StringComparer.Ordinal);
        string? last = null;
        foreach (char ch in display)
        {
            var cat = char.GetUnicodeCategory(ch);
            if (cat is UnicodeCategory.DecimalDigitNumber && ch is not (>= '0' and <= '9')) return "username: digits 0 to 9 only.";
            if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark)
            {
                // Accented Latin, Greek and Cyrillic letters are one character each; a separate mark would make a
                // second spelling of the same name.
                if (last is "Latin" or "Greek" or "Cyrillic") return "username: write accented letters as one character.";
                continue;
            }
            if (!char.IsLetter(ch)) { last = null; continue; }
            if (Family(ch) is not string f || f is "HalfwidthandFullwidthForms" or "AlphabeticPresentationForms")
                return "username: letters of this alphabet are not taken.";
            families.Add(f);
            last = f;
        }
        if (families.Count <= 1 || allowedMixes.Any(m => families.IsSubsetOf(m))) return null;
        return "username: letters of one alphabet only (" + string.Join(" and ", families.Order(StringComparer.Ordinal)) + " are mixed).";
    }

    // Scripts that names of one language mix as a matter of course (Japanese, Korean, Chinese with Latin).
    private static readonly string[][] allowedMixes =
    {
        new[] { "Latin", "Han", "Hiragana", "Katakana" },
        new[] { "Latin", "Han", "Hangul" },
        new[] { "Latin", "Han", "Bopomofo" },
    };

    // Unicode blocks of one script are one family; any other block of letters is a family of its own.
    private static readonly (string family, string[] blocks)[] scriptBlocks =
    {
        ("Latin", new[] { "BasicLatin", "Latin1Supplement", "LatinExtendedA", "LatinExtendedB", "LatinExtendedAdditional", "LatinExtendedC",
            "LatinExtendedD", "LatinExtendedE", "IpaExtensions" }),
        ("Greek", new[] { "GreekandCoptic", "GreekExtended" }),
        ("Cyrillic", new[] { "Cyrillic", "CyrillicSupplement", "CyrillicExtendedA", "CyrillicExtendedB", "CyrillicExtendedC" }),
        ("Han", new[] { "CjkUnifiedIdeographs", "CjkUnifiedIdeographsExtensionA", "CjkCompatibilityIdeographs" }),
        ("Katakana", new[] { "Katakana", "KatakanaPhoneticExtensions" }),
        ("Hangul", new[] { "HangulSyllables", "HangulJamo", "HangulCompatibilityJamo", "HangulJamoExtendedA", "HangulJamoExtendedB" }),
        ("Bopomofo", new[] { "Bopomofo", "BopomofoExtended" }),
    };

    private static readonly (int first, int last, string family)[] blockTable = typeof(UnicodeRanges)
        .GetProperties(BindingFlags.Public | BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(UnicodeRange) && p.Name is not ("All" or "None"))
        .Select(p => (p.Name, range: (UnicodeRange)p.GetValue(null)!))
        .Select(b => (b.range.FirstCodePoint, b.range.FirstCodePoint + b.range.Length - 1,
            scriptBlocks.FirstOrDefault(f => f.blocks.Contains(b.Name)).family ?? b.Name))
        .OrderBy(b => b.FirstCodePoint)
        .ToArray();

    private static string? Family(char ch)
    {
        int lo = 0, hi = blockTable.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (ch < blockTable[mid].first) hi = mid - 1;
            else if (ch > blockTable[mid].last) lo = mid + 1;
            else return blockTable[mid].family;
        }
        return null;
    }
}
