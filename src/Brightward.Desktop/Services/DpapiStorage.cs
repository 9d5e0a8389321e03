/*
 * Keeps a single secret in one file, sealed through the Windows crypt32 functions. Write encodes
 * the string as UTF-8, seals it and hands the result to AtomicFile; Read runs the same path
 * backwards. Both directions meet in Call, which copies its inputs to unmanaged memory, invokes
 * the native function and releases every buffer before returning. Failures surface as
 * Win32Exception, which Read turns into null while Write lets it reach the caller.
 */
using System.ComponentModel;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Brightward.Engine;

namespace Brightward.Desktop.Services;

/// <summary>The one secret sealed with the Windows data-protection API for the current user.</summary>
[SupportedOSPlatform("windows")]
public sealed class DpapiStorage : IProtectedStorage
{
    public const string FileName = "secret.dpapi";
    /// <summary>
    /// Mixed into both sealing and unsealing, so the bytes must stay the same: after a change,
    /// existing files no longer unseal and Read returns null for them.
    /// </summary>
    static readonly byte[] entropy = Encoding.ASCII.GetBytes("Brightward protected storage 1");
    /// <summary>
    /// Makes the native call fail instead of showing a prompt.
    /// </summary>
    const int UiForbidden = 0x1;

    readonly string file;

    public DpapiStorage(string folder)
    {
        Directory.CreateDirectory(folder);
        file = Path.Combine(Path.GetFullPath(folder), FileName);
    }

    /// <summary>
    /// Null means either no file or one that can't be opened or unsealed, for example after damage;
    /// only the latter logs a warning. The file is left in place.
    /// </summary>
    public string? Read()
    {
        if (!File.Exists(file)) return null;
        try
        {
            var plain = Unprotect(File.ReadAllBytes(file));
            try { return Encoding.UTF8.GetString(plain); }
            finally { Array.Clear(plain); }
        }
        catch (Exception e) when (e is Win32Exception or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Protected storage: the stored secret could not be read and is treated as absent");
            return null;
        }
    }

    public void Write(string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var plain = Encoding.UTF8.GetBytes(secret);
        try { AtomicFile.Write(file, Protect(plain)); }
        finally { Array.Clear(plain); }
    }

    public void Clear()
    {
        if (File.Exists(file)) File.Delete(file);
    }

    static byte[] Protect(byte[] data) => Call(data, protect: true);
    static byte[] Unprotect(byte[] data) => Call(data, protect: false);

    static byte[] Call(byte[] data, bool protect)
    {
        var input = Pin(data);
        var extra = Pin(entropy);
        var output = default(DataBlob);
        try
        {
            var ok = protect
                ? CryptProtectData(ref input, null, ref extra, IntPtr.Zero, IntPtr.Zero, UiForbidden, ref output)
                : CryptUnprotectData(ref input, IntPtr.Zero, ref extra, IntPtr.Zero, IntPtr.Zero, UiForbidden, ref output);
            // The error code is read before the cleanup below, whose own native calls could
            // overwrite it.
            if (!ok) throw new Win32Exception(Marshal.GetLastWin32Error());
            var result = new byte[output.cbData];
            Marshal.Copy(output.pbData, result, 0, output.cbData);
            return result;
        }
        finally
        {
            Free(ref input, zero: true);
            Free(ref extra, zero: false);
            // Still zero when the native call failed without allocating, so there is nothing to
            // release.
            if (output.pbData != IntPtr.Zero)
            {
                // The output of an unprotect is the secret itself: wipe it before giving the memory back.
                Marshal.Copy(new byte[output.cbData], 0, output.pbData, output.cbData);
                // Crypt32 allocates the output itself and requires LocalFree for it, unlike the
                // input blobs, which come from AllocHGlobal.
                LocalFree(output.pbData);
            }
        }
    }

    static DataBlob Pin(byte[] data)
    {
        // An empty secret gives cbData 0 but still gets one allocated byte, so the pointer refers
        // to real memory.
        var blob = new DataBlob { cbData = data.Length, pbData = Marshal.AllocHGlobal(Math.Max(1, data.Length)) };
        Marshal.Copy(data, 0, blob.pbData, data.Length);
        return blob;
    }

    /// <summary>
    /// Takes the blob by reference so the pointer can be reset, which makes a second call harmless.
    /// </summary>
    static void Free(ref DataBlob blob, bool zero)
    {
        if (blob.pbData == IntPtr.Zero) return;
        if (zero) Marshal.Copy(new byte[blob.cbData], 0, blob.pbData, blob.cbData);
        Marshal.FreeHGlobal(blob.pbData);
        blob.pbData = IntPtr.Zero;
    }

    /// <summary>
    /// Passed straight to crypt32, so field order and types must match the native structure: length
    /// first, then pointer.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct DataBlob
    {
        public int cbData;
        public IntPtr pbData;
    }

    [DllImport("crypt32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool CryptProtectData(ref DataBlob dataIn, string? description, ref DataBlob entropy,
        IntPtr reserved, IntPtr prompt, int flags, ref DataBlob dataOut);

    [DllImport("crypt32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    static extern bool CryptUnprotectData(ref DataBlob dataIn, IntPtr description, ref DataBlob entropy,
        IntPtr reserved, IntPtr prompt, int flags, ref DataBlob dataOut);

    [DllImport("kernel32.dll")]
    static extern IntPtr LocalFree(IntPtr mem);
}
