namespace Brightward.DevServices.UserPool;

/// <summary>
/// Whether a sign-up user name is a well-formed e-mail address: a dot-atom local part (letters, digits and
/// !#$%&amp;'*+/=?^_`{|}~- as RFC 5322 allows, dots only between them, at most 64 characters) and a host name of at least
/// two labels (letters, digits and inner hyphens, at most 63 each) ending in a label of letters (or an "xn--" international one). Quoted local parts,
/// comments and address literals are refused: nobody registers with them, and they carry markup and quotes into
/// every page and export that shows the address. Letters beyond ASCII are accepted, as mail systems do now.
/// </summary>
public static class EmailAddress
{
    private const string LocalSpecials = "!#$%&'*+/=?^_`{|}~-";

    public static bool IsWellFormed(string address)
    {
        var at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || address.Length > 254) return false;
        return IsLocalPart(address.AsSpan(0, at)) && IsHost(address.AsSpan(at + 1));
    }

    private static bool IsLocalPart(ReadOnlySpan<char> local)
    {
        if (local.Length > 64 || local[0] == '.' || local[^1] == '.' || local.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in local)
            if (!(IsLetterOrDigit(c) || c == '.' || LocalSpecials.Contains(c))) return false;
        return true;
    }

    private static bool IsHost(ReadOnlySpan<char> host)
    {
        if (host.Length is 0 or > 253) return false;
        var labels = 0;
        var lastAllLetters = false;
        foreach (var range in host.Split('.'))
        {
            var label = host[range];
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            lastAllLetters = true;
            foreach (var c in label)
            {
                if (!(IsLetterOrDigit(c) || c == '-')) return false;
                if (!char.IsLetter(c)) lastAllLetters = false;
            }
            labels++;
        }
        var top = host[(host.LastIndexOf('.') + 1)..];
        return labels >= 2 && (lastAllLetters || top.StartsWith("xn--", StringComparison.OrdinalIgnoreCase));
    }

    private static bool IsLetterOrDigit(char c) => c < 128 ? char.IsAsciiLetterOrDigit(c) : char.IsLetterOrDigit(c);
}
