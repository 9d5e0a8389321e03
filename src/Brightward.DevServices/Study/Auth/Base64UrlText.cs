namespace Brightward.DevServices.Study.Auth;

internal static class Base64UrlText
{
    /// <summary>Decodes unpadded Base64URL, or returns null for anything else.</summary>
    public static byte[]? TryDecode(string text)
    {
        if (text.Length == 0 || text.Contains('=')) return null;
        try { return System.Buffers.Text.Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
    }
}
