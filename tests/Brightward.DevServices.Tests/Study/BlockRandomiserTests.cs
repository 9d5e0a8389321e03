using Brightward.DevServices.Study.Arms;

namespace Brightward.DevServices.Tests.Study;

public sealed class BlockRandomiserTests
{
    [Fact]
    public void BlocksHoldEveryArmEquallyInVaryingSizesAndOrders()
    {
        var blocks = Enumerable.Range(0, 200).Select(_ => BlockRandomiser.NextBlock()).ToList();

        Assert.All(blocks, block =>
        {
            Assert.Contains(block.Length, new[] { 3, 6 });
            Assert.All(StudyArm.All, arm => Assert.Equal(block.Length / 3, block.Count(a => a == arm)));
        });
        // 200 draws: missing a size or showing one order only would be a broken randomiser, not chance.
        Assert.Equal([3, 6], blocks.Select(b => b.Length).Distinct().Order());
        Assert.Equal(6, blocks.Where(b => b.Length == 3).Select(b => string.Join(',', b)).Distinct().Count());
    }
}
