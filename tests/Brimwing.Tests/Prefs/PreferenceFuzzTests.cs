/*
 * Feeds damaged preference files to the real store and checks that it always starts. One valid
 * file is written once and mutated afresh for each case; the log's error count then tells which of
 * the two permitted outcomes applies. Every case begins with a cleared set of preference files and
 * a new log, so nothing carries over except the random sequence.
 */
using System.Diagnostics;
using Brimwing.Engine;
using Brimwing.Tests.Support;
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

    [Fact]
    public void NoMutationOfAValidFileStopsTheStoreOrLosesTheFile()
    {
        byte[] valid = ValidFile();
        // A fixed seed gives the same mutations on each run, so a case number identifies a
        // failure.
        var random = new Random(11);
        int loaded = 0, movedAside = 0;
        var watch = Stopwatch.StartNew();

        for (int n = 0; n < Cases; n++)
        {
            byte[] mutated = JsonMutations.Mutate(valid, random);
            string dir = _folder.Path, path = _folder.File("prefs.json");
            // The pattern also matches files moved aside by the previous case, which would
            // otherwise break the checks on their number.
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
                // The bytes go into the message as Base64 because the mutated file may not be
                // printable text.
                Assert.Fail($"case {n}: the store threw {e.GetType().Name}: {e.Message}\nfile: {Convert.ToBase64String(mutated)}");
                return;
            }

            string[] aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
            if (log.ErrorCount == 0)
            {
                loaded++;
                Assert.Empty(aside);
                // Loading must not rewrite the file, even where the mutation left it unusual but
                // readable.
                Assert.Equal(mutated, File.ReadAllBytes(path));
            }
            else
            {
                movedAside++;
                Assert.Equal(1, log.ErrorCount);
                // A damaged file yields no values at all, not the part that could be read.
                Assert.Empty(store.Snapshot());
                Assert.False(File.Exists(path), $"case {n}: the damaged file was left in place");
                Assert.Equal(mutated, File.ReadAllBytes(Assert.Single(aside)));
            }

            // Saving works again afterwards (checked on a sample: each save waits for the disk).
            if (n % 25 == 0)
            {
                store.SetInt("fuzz_case", n);
                store.Flush();
                // A second store reads the value back, which proves that it reached the disk and
                // not just the first store's memory. Every 25th case makes 120 samples.
                Assert.Equal(n, new PreferenceStore(path, log).GetInt("fuzz_case", -1));
            }
        }

        output.WriteLine($"{Cases} mutated files in {watch.Elapsed.TotalSeconds:F1} s: {loaded} loaded, {movedAside} reported and moved aside, none escaped");
        // Guards the test itself: more than 1500 files must be rejected and at least one accepted,
        // or one branch above would go largely unchecked.
        Assert.True(movedAside > Cases / 2 && loaded > 0, $"{loaded} loaded, {movedAside} moved aside: the mutations hardly reach one of the two outcomes");
    }

    /// <summary>
    /// The values include negative and maximal integers, an empty string, multi-byte characters and
    /// escapes, so mutations can land in each kind of content. The name seed.json stays outside the
    /// pattern that the loop deletes.
    /// </summary>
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
}
