namespace Brightward.Desktop.Tests.Services;

/// <summary>Reads a unit, desktop-entry or similar INI-like text: sections with their keys, repeated keys kept in order.</summary>
public static class UnitFileText
{
    public static Dictionary<string, List<(string key, string value)>> Sections(string text)
    {
        var sections = new Dictionary<string, List<(string, string)>>();
        List<(string, string)>? current = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[')) { sections[line.Trim('[', ']')] = current = new(); continue; }
            Assert.NotNull(current);
            int eq = line.IndexOf('=');
            Assert.True(eq > 0, "not a key=value line: " + line);
            current.Add((line[..eq], line[(eq + 1)..]));
        }
        return sections;
    }

    public static string One(this List<(string key, string value)> section, string key) =>
        Assert.Single(section, e => e.key == key).value;

    /// <summary>
    /// Splits an ExecStart value as systemd does: words separated by spaces, double-quoted words with \\ and \"
    /// inside, then %% and $$ turned back into % and $.
    /// </summary>
    public static string[] SystemdWords(string value)
    {
        var words = new List<string>();
        var b = new System.Text.StringBuilder();
        bool quoted = false, inWord = false;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < value.Length) b.Append(value[++i]);
                else if (c == '"') quoted = false;
                else b.Append(c);
            }
            else if (c == '"') { quoted = true; inWord = true; }
            else if (c == ' ') { if (inWord) words.Add(b.ToString()); b.Clear(); inWord = false; }
            else { b.Append(c); inWord = true; }
        }
        Assert.False(quoted, "unbalanced quotes: " + value);
        if (inWord) words.Add(b.ToString());
        return words.Select(w => w.Replace("%%", "%", StringComparison.Ordinal).Replace("$$", "$", StringComparison.Ordinal)).ToArray();
    }
}
