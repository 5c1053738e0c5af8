using System.Diagnostics;
using System.Globalization;
using Brimwing.Engine;

// Usage: PrefsKillChild PREFS_FILE INT_KEYS BLOB_CHARS
// Each generation g sets "generation" and every "kN" to g and every "blobN" to "g:" + filler, then ends
// the frame. A file saved by any generation therefore holds one g throughout. Prints "ready G" after
// the first save so the parent knows the loop is running.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: PrefsKillChild PREFS_FILE INT_KEYS BLOB_CHARS");
    return 2;
}

string path = args[0];
int intKeys = int.Parse(args[1], CultureInfo.InvariantCulture);
int blobChars = int.Parse(args[2], CultureInfo.InvariantCulture);
const int BlobCount = 4;

var log = new Log(null);
var store = new PreferenceStore(path, log);
if (log.ErrorCount > 0)
    return 3;

var intNames = new string[intKeys];
for (int i = 0; i < intKeys; i++)
    intNames[i] = "k" + i.ToString(CultureInfo.InvariantCulture);
var blobNames = new string[BlobCount];
for (int i = 0; i < BlobCount; i++)
    blobNames[i] = "blob" + i.ToString(CultureInfo.InvariantCulture);

// Never outlive a parent that died without killing us.
var lifetime = Stopwatch.StartNew();
bool announced = false;
while (lifetime.Elapsed < TimeSpan.FromSeconds(60))
{
    int generation = store.GetInt("generation", 0) + 1;
    store.SetInt("generation", generation);
    foreach (string name in intNames)
        store.SetInt(name, generation);
    string prefix = generation.ToString(CultureInfo.InvariantCulture) + ":";
    for (int i = 0; i < BlobCount; i++)
        store.SetString(blobNames[i], prefix + new string((char)('a' + (generation + i) % 26), blobChars));
    store.EndFrame();
    if (log.ErrorCount > 0)
        return 4;
    if (!announced)
    {
        Console.Out.WriteLine("ready " + generation.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        announced = true;
    }
}
return 0;
