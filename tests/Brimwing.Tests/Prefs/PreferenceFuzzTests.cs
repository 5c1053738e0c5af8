using System.Diagnostics;
using Brimwing.Engine;
using Xunit.Abstractions;

namespace Brimwing.Tests.Prefs;

/// <summary>
/// Byte mutations of a valid preference file through the real store: whatever the bytes, the store starts, and the
/// file is either loaded as it is or reported once and moved aside whole, after which saving works again.
/// </summary>
public sealed class PreferenceFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Cases = 3000;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Fragments that stress the parts of the reader a random byte rarely reaches.</summary>
    private static readonly byte[][] Tokens =
    [
        "\\ud800"u8.ToArray(), "\\udc00"u8.ToArray(), "\\u0000"u8.ToArray(), "\\"u8.ToArray(), "\""u8.ToArray(),
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(), "1e400"u8.ToArray(),
        "-0"u8.ToArray(), "null"u8.ToArray(), "/*"u8.ToArray(), "//"u8.ToArray(), [0xE9], [0xC3], [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0x00], [0xFF, 0xFE],
    ];

    [Fact]
    public void NoMutationOfAValidFileStopsTheStoreOrLosesTheFile()
    {
        byte[] valid = ValidFile();
        var random = new Random(11);
        int loaded = 0, movedAside = 0;
        var watch = Stopwatch.StartNew();

        for (int n = 0; n < Cases; n++)
        {
            byte[] mutated = Mutate(valid, random);
            string dir = _folder.Path, path = _folder.File("prefs.json");
            foreach (string old in Directory.GetFiles(dir, "prefs.json*")) File.Delete(old);
            File.WriteAllBytes(path, mutated);
            var log = new Log(null, echoToStderr: false);

            PreferenceStore store;
            try
            {
                store = new PreferenceStore(path, log);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {n}: the store threw {e.GetType().Name}: {e.Message}\nfile: {Convert.ToBase64String(mutated)}");
                return;
            }

            string[] aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
            if (log.ErrorCount == 0)
            {
                loaded++;
                Assert.Empty(aside);
                Assert.Equal(mutated, File.ReadAllBytes(path));
            }
            else
            {
                movedAside++;
                Assert.Equal(1, log.ErrorCount);
                Assert.Empty(store.Snapshot());
                Assert.False(File.Exists(path), $"case {n}: the damaged file was left in place");
                Assert.Equal(mutated, File.ReadAllBytes(Assert.Single(aside)));
            }

            // Saving works again afterwards (checked on a sample: each save waits for the disk).
            if (n % 25 == 0)
            {
                store.SetInt("fuzz_case", n);
                store.Flush();
                Assert.Equal(n, new PreferenceStore(path, log).GetInt("fuzz_case", -1));
            }
        }

        output.WriteLine($"{Cases} mutated files in {watch.Elapsed.TotalSeconds:F1} s: {loaded} loaded, {movedAside} reported and moved aside, none escaped");
        Assert.True(movedAside > Cases / 2 && loaded > 0, $"{loaded} loaded, {movedAside} moved aside: the mutations hardly reach one of the two outcomes");
    }

    private byte[] ValidFile()
    {
        string path = _folder.File("seed.json");
        var store = new PreferenceStore(path, new Log(null, echoToStderr: false));
        store.SetInt("throttlerate", 5000);
        store.SetInt("cameraangle", 33000);
        store.SetInt("user_a_gravity", -4000);
        store.SetInt("resolutionx", int.MaxValue);
        store.SetString("level", "desert");
        store.SetString("note", "gränssnitt 🚁 \"quoted\" \\ tab\t");
        store.SetString("empty", "");
        store.Flush();
        return File.ReadAllBytes(path);
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = new List<byte>(valid);
        int edits = 1 + random.Next(3);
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
