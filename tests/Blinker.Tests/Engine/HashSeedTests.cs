using Blinker.Platform.Engine;

namespace Blinker.Tests.Engine;

public class HashSeedTests
{
    [Fact]
    public void The_process_hashes_with_the_pinned_seed()
    {
        Assert.Equal(HashSeed.Value, HashSeed.Current);
        // What the physics library's pair table is placed by: the same in every process once pinned.
        Assert.Equal(1169246240, HashCode.Combine(1, 2));
    }
}
