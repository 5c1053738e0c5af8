/*
 * Builds a valid records file from a few races and lessons, then feeds 5000 mutated copies to
 * RecordsStore.TryParse. Each copy must either load or be refused with a reason; an exception
 * fails the test with the file in Base64, so the case can be replayed. The two outcomes are
 * counted, so mutations that are too mild or too harsh are noticed.
 */
using Brimwing.Engine;
using Brimwing.Game.Records;
using Brimwing.Tests.Prefs;
using Brimwing.Tests.Support;

namespace Brimwing.Tests.Records;

/// <summary>Byte mutations of a valid records file: the reader answers loaded or damaged (with a reason), and never throws.</summary>
public class RecordsFuzzTests
{
    [Fact]
    public void No_mutation_of_a_valid_records_file_escapes_the_damaged_file_path()
    {
        using var folder = new TempFolder();
        var store = new RecordsStore(folder.File(RecordsStore.FileName), new Log(null, echoToStderr: false));
        var day = new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc);
        store.Submit(LevelIdentity.ForBuiltIn("field", "text"), 1, 1173, new[] { 1173 }, day);
        // The lap steps add up to the total: 1205 + 1175 + 1171 = 3551.
        store.Submit(LevelIdentity.ForPlayerLevel("my level", "mine.txt"), 3, 3551, new[] { 1205, 1175, 1171 }, day.AddDays(1));
        store.Submit(LevelIdentity.ForBuiltIn("field", "text"), 1, 1145, new[] { 1145 }, day.AddDays(2));
        store.SubmitLesson("hover", 3, 620, day);
        store.SubmitLesson("figure8", 2, 1900, day.AddDays(1));
        byte[] valid = RecordsStore.Serialize(store.All, store.Lessons);

        // The fixed seed gives the same mutations on each run, so a reported case number can be
        // found again.
        var random = new Random(23);
        int loaded = 0, damaged = 0;
        for (int n = 0; n < 5000; n++)
        {
            byte[] mutated = JsonMutations.Mutate(valid, random);
            var into = new List<LevelRecord>();
            bool ok;
            string error;
            try
            {
                ok = RecordsStore.TryParse(mutated, into, out error);
            }
            catch (Exception e)
            {
                Assert.Fail($"case {n}: the reader threw {e.GetType().Name}: {e.Message}\nfile: {Convert.ToBase64String(mutated)}");
                // Assert.Fail throws, but the compiler still needs this return: without it ok and
                // error would count as unassigned below.
                return;
            }
            if (ok) loaded++;
            else
            {
                damaged++;
                Assert.False(string.IsNullOrEmpty(error), $"case {n}: refused without a reason");
            }
        }
        Assert.True(loaded > 100 && damaged > 2500, $"{loaded} loaded, {damaged} damaged: the mutations hardly reach one of the two outcomes");
    }
}
