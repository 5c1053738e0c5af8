/*
 * Turns a valid JSON file into a slightly damaged one, to feed to the readers under test. Mutate
 * works on a copy and applies one to three random edits, each at a fresh position in the bytes as
 * the previous edit left them. The result can be empty or still valid JSON, so a caller cannot
 * expect every one to be rejected. A Random with the same seed gives the same bytes again, which
 * makes a failure repeatable.
 */
namespace Brimwing.Tests.Support;

/// <summary>Byte mutations of a valid JSON file for the readers' fuzz tests: flips, cuts, copies and JSON's sharp fragments.</summary>
internal static class JsonMutations
{
    /// <summary>Fragments that stress the parts of the reader a random byte rarely reaches.</summary>
    private static readonly byte[][] Tokens =
    [
        "\\ud800"u8.ToArray(), "\\udc00"u8.ToArray(), "\\u0000"u8.ToArray(), "\\"u8.ToArray(), "\""u8.ToArray(),
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "1e400"u8.ToArray(),
        "-0"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "[]"u8.ToArray(), "{}"u8.ToArray(), "\"3\""u8.ToArray(), "/*"u8.ToArray(), "//"u8.ToArray(), [0xE9], [0xC3], [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0x00], [0xFF, 0xFE],
    ];

    public static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        int edits = 1 + random.Next(3);
        // A cut at position 0 can empty the list; the count check then ends the loop, as no byte
        // is left to index.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(7))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8))); break;
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                case 5:
                {
                    // Limited to what follows the position: 5 bytes before the end, at most 5 are
                    // copied.
                    int length = Math.Min(bytes.Count - at, 1 + random.Next(24));
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                }
                default: bytes.InsertRange(at, Tokens[random.Next(Tokens.Length)]); break;
            }
        }
        return bytes.ToArray();
    }
}
