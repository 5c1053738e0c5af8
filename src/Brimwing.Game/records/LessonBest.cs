using System.Text.Json;

namespace Brimwing.Game.Records;

/// <summary>
/// The best pass of one flying lesson: its stars (1 to 3), its time from take-off to the pass in physics steps with the
/// moment it was flown, and how many times the lesson was passed. More stars are better; at equal stars the faster pass is.
/// </summary>
public sealed class LessonBest
{
    public const int MaxStars = 3, MaxIdLength = 32;

    /// <summary>Lessons a file may hold: far more than the game has, so a newer game's lessons are kept as they are.</summary>
    public const int MaxLessons = 256;

    public required string Lesson { get; init; }
    public int Stars { get; set; }
    public TimedEntry Best { get; set; }
    public int Passes { get; set; }

    public float Seconds => Best.Seconds;

    /// <summary>True when a pass with these stars and steps beats this best.</summary>
    public bool IsBeatenBy(int stars, int steps) => stars > Stars || (stars == Stars && steps < Best.Steps);

    /// <summary>A lesson's name as the file keeps it: 1 to 32 lower-case letters, digits, '-' or '_'.</summary>
    public static bool IsValidId(string id)
    {
        if (id.Length is 0 or > MaxIdLength) return false;
        foreach (char c in id)
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_')) return false;
        return true;
    }

    /// <summary>The file's "lessons": <c>[{"lesson", "stars", "best": {"steps", "seconds", "date"}, "passes"}, ...]</c>.</summary>
    internal static void Write(Utf8JsonWriter w, IReadOnlyList<LessonBest> lessons)
    {
        w.WriteStartArray("lessons");
        foreach (var l in lessons)
        {
            w.WriteStartObject();
            w.WriteString("lesson", l.Lesson);
            w.WriteNumber("stars", l.Stars);
            RecordsStore.WriteEntry(w, "best", l.Best);
            w.WriteNumber("passes", l.Passes);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Reads the file's "lessons" list (absent in files written before there were lessons); false with the reason when it is off the layout.</summary>
    internal static bool TryRead(JsonElement root, int version, List<LessonBest> into, out string error)
    {
        error = "";
        if (!root.TryGetProperty("lessons", out var list)) return true;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() > MaxLessons)
        {
            error = $"\"lessons\" is not a list of at most {MaxLessons} lessons";
            return false;
        }
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (!TryReadOne(item, version, out var best, out error))
            {
                error = $"lessons[{index}]: {error}";
                return false;
            }
            foreach (var other in into)
                if (other.Lesson == best.Lesson)
                {
                    error = $"lessons[{index}]: lesson \"{best.Lesson}\" is there twice";
                    return false;
                }
            into.Add(best);
            index++;
        }
        return true;
    }

    private static bool TryReadOne(JsonElement e, int version, out LessonBest best, out string error)
    {
        best = null!;
        if (e.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
        if (!e.TryGetProperty("lesson", out var id) || id.ValueKind != JsonValueKind.String || !IsValidId(id.GetString()!))
        {
            error = $"\"lesson\" is not a lesson's name (1 to {MaxIdLength} of a-z, 0-9, '-', '_')";
            return false;
        }
        if (!e.TryGetProperty("stars", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int stars) || stars < 1 || stars > MaxStars)
        {
            error = $"\"stars\" is not a whole number from 1 to {MaxStars}";
            return false;
        }
        if (!e.TryGetProperty("best", out var b)) { error = "it has no \"best\""; return false; }
        if (!RecordsStore.TryReadEntry(b, version, out var entry, out error)) { error = "\"best\": " + error; return false; }
        if (!e.TryGetProperty("passes", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out int passes) || passes < 1)
        {
            error = "\"passes\" is not a whole number of at least 1";
            return false;
        }
        best = new LessonBest { Lesson = id.GetString()!, Stars = stars, Best = entry, Passes = passes };
        error = "";
        return true;
    }
}

/// <summary>What a passed lesson did to its best.</summary>
/// <param name="BestStars">The lesson's best stars after this pass.</param>
/// <param name="BestSteps">The physics steps of the lesson's best pass after this one.</param>
/// <param name="NewBest">True when this pass beat every earlier one (the first pass always does).</param>
/// <param name="Passes">How many times the lesson has been passed, this pass included.</param>
public readonly record struct LessonOutcome(int BestStars, int BestSteps, bool NewBest, int Passes)
{
    public float BestSeconds => Flight.RaceClock.Seconds(BestSteps);
}
