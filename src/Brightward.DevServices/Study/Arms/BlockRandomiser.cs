using System.Security.Cryptography;

namespace Brightward.DevServices.Study.Arms;

/// <summary>
/// Permuted blocks: each block holds every arm equally often, in a shuffled order, and its size (3 or 6) is itself
/// drawn at random so the study team cannot predict the last arms of a block. Cryptographic randomness throughout.
/// </summary>
public static class BlockRandomiser
{
    public static string[] NextBlock()
    {
        var perArm = RandomNumberGenerator.GetInt32(2) + 1;
        var block = new string[StudyArm.All.Length * perArm];
        for (var i = 0; i < block.Length; i++) block[i] = StudyArm.All[i % StudyArm.All.Length];
        RandomNumberGenerator.Shuffle(block.AsSpan());
        return block;
    }
}
