using System.Text;

namespace Desktop.Ui;

/// <summary>A text cut into runs, each of letters the game's face has or of letters it lacks.</summary>
internal static class FontRuns
{
    /// <summary>Letters no face loaded here draws: emoji (colour pictures, which the font rasteriser cannot
    /// read from any face), the joiners and selectors that build them, tag letters and keycaps.</summary>
    public static bool IsPicture(int cp) =>
        cp is (>= 0x1F000 and <= 0x1FAFF) or (>= 0xFE00 and <= 0xFE0F) or 0x200D or 0x20E3 or (>= 0xE0020 and <= 0xE007F);

    /// <summary>The text without the letters <paramref name="drawable"/> refuses, and without the gaps they
    /// leave ("🚀 Racer 🌊" reads "Racer", not " Racer "); the text itself when nothing is left out.</summary>
    public static string LeaveOut(string text, Func<int, bool> drawable)
    {
        bool any = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!drawable(r.Value))
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            if (!drawable(r.Value) || (r.Value == ' ' && (sb.Length == 0 || sb[^1] == ' ')))
            {
                continue;
            }
            sb.Append(r.ToString());
        }
        return sb.ToString().TrimEnd(' ');
    }

    public static List<(string Run, bool Other)> Split(string text, IReadOnlySet<int> own)
    {
        var runs = new List<(string, bool)>();
        var sb = new StringBuilder();
        bool current = false;
        foreach (Rune r in text.EnumerateRunes())
        {
            // A space belongs to the run it is in, so words keep their gaps either side.
            bool other = r.Value != ' ' && !own.Contains(r.Value);
            if (sb.Length > 0 && other != current && r.Value != ' ')
            {
                runs.Add((sb.ToString(), current));
                sb.Clear();
            }
            if (sb.Length == 0 || r.Value != ' ')
            {
                current = other;
            }
            sb.Append(r.ToString());
        }
        if (sb.Length > 0)
        {
            runs.Add((sb.ToString(), current));
        }
        return runs;
    }
}
