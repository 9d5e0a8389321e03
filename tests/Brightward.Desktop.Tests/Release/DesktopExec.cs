using System.Text;

namespace Brightward.Desktop.Tests.Release;

/// <summary>
/// Splits a desktop entry's Exec value the way a launcher does: the key file's escapes first (\\ becomes \),
/// then the argument quoting (double quotes, with \" \` \$ \\ inside), then %k replaced by the entry's path and %%
/// turned into %.
/// </summary>
public static class DesktopExec
{
    public static string[] Arguments(string value, string entryPath)
    {
        var unescaped = value.Replace("\\\\", "\\", StringComparison.Ordinal);
        var args = new List<string>();
        var current = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < unescaped.Length; i++)
        {
            char c = unescaped[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < unescaped.Length && "\"`$\\".Contains(unescaped[i + 1])) current.Append(unescaped[++i]);
                else if (c == '"') quoted = false;
                else current.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ')
            {
                if (current.Length > 0 || any) args.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else current.Append(c);
        }
        Assert.False(quoted, "unbalanced quotes in Exec=" + value);
        if (current.Length > 0 || any) args.Add(current.ToString());
        return args.Select(a => a == "%k" ? entryPath : a.Replace("%%", "%", StringComparison.Ordinal)).ToArray();
    }
}
