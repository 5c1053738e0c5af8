/*
 * Checks Crc32 against known checksums, computed in one call and again in two pieces.
 */
using System.Text;

namespace Brimwing.Tests.Engine;

public sealed class Crc32Tests
{
    public static TheoryData<string, uint> KnownAnswers => new()
    {
        { "", 0x00000000u },
        { "a", 0xE8B7BE43u },
        { "123456789", 0xCBF43926u },
        { "The quick brown fox jumps over the lazy dog", 0x414FA339u },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void Gives_the_ieee_known_answers_whole_and_in_parts(string text, uint crc)
    {
        var bytes = Encoding.ASCII.GetBytes(text);
        Assert.Equal(crc, Crc32.Compute(bytes));
        int half = bytes.Length / 2;
        // Update carries the raw register, so the caller starts it at all ones and inverts the end
        // result; nine bytes split into four and five.
        Assert.Equal(crc, ~Crc32.Update(Crc32.Update(0xFFFFFFFFu, bytes.AsSpan(0, half)), bytes.AsSpan(half)));
    }
}
