namespace Brightward.DevServices.UserPool.Tokens;

public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    /// <summary>Decodes, or returns null for text that is not Base64URL.</summary>
    public static byte[]? TryDecode(string text)
    {
        try { return System.Buffers.Text.Base64Url.DecodeFromChars(text); }
        catch (FormatException) { return null; }
    }
}
