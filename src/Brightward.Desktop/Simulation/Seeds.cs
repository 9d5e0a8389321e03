using System.Security.Cryptography;
using System.Text;

namespace Brightward.Desktop.Simulation;

/// <summary>
/// Seeds derived from the run's seed and a name (the participant, the device, the process start), the same on every
/// machine and run: string hash codes differ between processes, so a fixed hash of the text is used instead.
/// </summary>
public static class Seeds
{
    public static int Of(int runSeed, params object[] parts)
    {
        var text = runSeed.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|"
                   + string.Join("|", parts.Select(p => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture)));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return BitConverter.ToInt32(hash, 0) & int.MaxValue;
    }
}
