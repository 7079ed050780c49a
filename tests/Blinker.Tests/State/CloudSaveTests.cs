/*
 * Checks the byte form of the cloud save: its exact size and layout, a round trip, and the refusal
 * of shortened data. Each test works on an empty PrefStore that the constructor installs and
 * Dispose replaces with the former one, since the store is shared static state.
 */
using System.Text;
using Blinker.Platform.Prefs;
using Blinker.State;

namespace Blinker.Tests.State;

public sealed class CloudSaveTests : IDisposable
{
    private readonly PrefStore _saved = PrefStore.Current;

    public CloudSaveTests()
    {
        PrefStore.Current = new PrefStore();
        Level.ResetSession();
    }

    public void Dispose() => PrefStore.Current = _saved;

    [Fact]
    public void A_fresh_profile_after_the_first_menu_start_encodes_to_its_fixed_shape()
    {
        Level.UnlockFirstLevels();
        var bytes = CloudSaveMessage.FromProfile().Serialize();

        // Three four-byte numbers and a two-byte length make 14 bytes. The length is stored in
        // groups of seven bits, low group first: 32 + 56 * 128 = 7200, and 14 + 7200 = 7214.
        Assert.Equal(7214, bytes.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0xA0, 0x38 }, bytes[..14]);
        var table = Encoding.UTF8.GetString(bytes, 14, bytes.Length - 14).Split(',');
        // 3 * 15 * 15 = 675 entries, each followed by a comma, so splitting yields one empty item
        // at the end.
        Assert.Equal(676, table.Length);
        Assert.Equal("", table[^1]);
        Assert.Equal("0.0.0.1.0", table[0]);
        Assert.Equal("2.14.14.0.0", table[674]);
        // Level keys are plain concatenations: (1, 10) shares its key with (11, 0), which the menu unlocked.
        Assert.Equal("0.1.10.1.0", table[1 * 15 + 10]);
        Assert.Equal("0.1.9.0.0", table[1 * 15 + 9]);
        // 45 is the first level of each of the 3 * 15 groups; the shared key adds one more in each
        // of the three categories.
        Assert.Equal(45 + 3, table.Count(e => e.EndsWith(".1.0", StringComparison.Ordinal)));
    }

    [Fact]
    public void Decoding_gives_back_what_was_encoded_and_ignores_what_follows()
    {
        Level.SetTotalXP(-120); Level.SetMoney(55); Level.SetLevel(7);
        Level.SetLevelInfo(1, 3, 4, 2); Level.SetLevelStars(1, 3, 4, 3);
        var sent = CloudSaveMessage.FromProfile();
        // The fourth number comes from SetLevelInfo and the fifth from SetLevelStars.
        Assert.Contains("1.3.4.2.3,", sent.levels_info);

        var back = CloudSaveMessage.Deserialize([.. sent.Serialize(), 9, 9])!;
        Assert.Equal((sent.xp, sent.coins, sent.level, sent.levels_info), (back.xp, back.coins, back.level, back.levels_info));
    }

    [Fact]
    public void A_cut_record_is_refused_not_half_read()
    {
        var bytes = CloudSaveMessage.FromProfile().Serialize();
        // One missing byte leaves the text shorter than its stated length; ten bytes end inside
        // the third number.
        Assert.Null(CloudSaveMessage.Deserialize(bytes[..^1]));
        Assert.False(CloudSaveMessage.TryDeserialize(bytes[..10], out _));
    }
}
