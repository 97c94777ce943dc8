/*
 * Turns a JSON sound list into checked definitions and synthesizes those into clips. Parse hands
 * each array entry to ReadEntry, which checks its fields against the Kinds table and its note
 * lines through ParseNotes, and the first problem found stops the whole read with an
 * InvalidDataException that names the place. Make and MakeInBackground then look the kind up again
 * in the same table, run its renderer and pass the samples through Finish. The renderers do not
 * repeat the checks here, so a definition built by hand should keep to the same rules. WriteWav
 * stands apart and only exports a finished clip.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>
/// One entry of the sound list: how it plays and the recipe that synthesizes its clip.
/// Which recipe fields mean something depends on <see cref="kind"/>.
/// </summary>
public sealed record SoundDefinition
{
    /// <summary>
    /// Names the clip as well; Parse refuses an empty name, and a repeated one by exact,
    /// case-sensitive comparison.
    /// </summary>
    public string name = "";
    /// <summary>
    /// Read within 0..1. It is not used when the samples are made here, so it belongs to playback
    /// rather than to the clip.
    /// </summary>
    public float volume = 1f;
    public bool loop;
    /// <summary>
    /// The key into Kinds, which decides the renderer, the fields allowed and whether the clip
    /// loops.
    /// </summary>
    public string kind = "";
    /// <summary>Main frequency in Hz (for melodies the root the note offsets count from).</summary>
    public float pitch;
    /// <summary>Second frequency in Hz: end of a sweep, the chime on a thud, the drips of a drone.</summary>
    public float to;
    /// <summary>Clip length in seconds (loops: the loop length).</summary>
    public float length;
    /// <summary>Decay time constant of struck notes, in seconds.</summary>
    public float decay;
    /// <summary>Seconds per beat of <see cref="notes"/>, or the spacing of grains, ticks and drips.</summary>
    public float step;
    /// <summary>Brightness or body, 0..1.</summary>
    public float tone = 0.5f;
    /// <summary>
    /// Any 32-bit whole number, negative ones included. Kinds that list it, such as metal, require
    /// it; the others, such as tick, refuse it.
    /// </summary>
    public int seed;
    /// <summary>Semitone offsets from the root, "OFFSET[:BEATS]" or "r[:BEATS]" for a rest; 0 beats starts the next note together with it.</summary>
    public string notes = "";
    /// <summary>A second, sustained line in the same notation, as long as <see cref="notes"/>.</summary>
    public string bass = "";
}

/// <summary>Reads the sound list and synthesizes every clip at start-up (there are no sound files).</summary>
public static partial class SoundSynth
{
    /// <summary>
    /// Shared by both ways of making a clip, so half a second is 22050 samples. Frequencies above
    /// half the rate, 22050 Hz, cannot be represented; the 12000 Hz ceiling in ReadEntry stays
    /// below that.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Every name the game plays; the list must configure each of them.</summary>
    public static readonly IReadOnlyList<string> RequiredNames =
    [
        "Click", "Tap", "Upgrade", "Achievement", "Boost", "Build", "Dig", "ChestOpen", "ChestOpenHoly",
        "Woosh", "NuggetCollect", "PickaxeDown", "Coin1", "Coin2", "Coin3", "CoinSpawn1", "CoinSpawn2",
        "CoinSpawn3", "Pickaxe1", "Pickaxe2", "Pickaxe3", "Wood1", "Wood2", "Wood3", "Waldhain", "Cog",
        "Wind", "Cave", "Theme1",
    ];

    /// <summary>
    /// The rules of one kind. The strings in required and optional are JSON field names and must be
    /// spelled as in the switch of ReadEntry; a field in neither list is refused for this kind.
    /// </summary>
    private sealed record Kind(bool loops, string[] required, string[] optional, Func<SoundDefinition, float[]> render);

    /// <summary>
    /// Read for both checking and rendering, so a new kind starts with a row here. ReadEntry also
    /// tests "thud", "melody", "ratchet" and "drone" by name for rules the two lists cannot
    /// express; renaming one of those here alone would silently switch its extra checks off.
    /// </summary>
    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["tick"] = new(false, ["pitch", "length"], ["tone"], RenderTick),
        ["metal"] = new(false, ["pitch", "length", "seed"], ["tone"], RenderMetal),
        ["wood"] = new(false, ["pitch", "length", "seed"], ["tone"], RenderWood),
        ["chime"] = new(false, ["pitch", "notes", "step", "decay"], ["tone"], RenderChime),
        ["thud"] = new(false, ["pitch", "length", "seed"], ["tone", "to", "notes", "step", "decay"], RenderThud),
        ["crunch"] = new(false, ["pitch", "length", "seed", "step"], ["tone"], RenderCrunch),
        ["sweep"] = new(false, ["pitch", "to", "length", "seed"], ["tone"], RenderSweep),
        ["melody"] = new(true, ["pitch", "notes", "step", "decay"], ["bass", "tone"], RenderMelody),
        ["ratchet"] = new(true, ["pitch", "length", "step", "seed"], ["tone"], RenderRatchet),
        ["wind"] = new(true, ["pitch", "to", "length", "seed"], ["tone"], RenderWind),
        ["drone"] = new(true, ["pitch", "to", "length", "step", "seed"], ["tone"], RenderDrone),
    };

    /// <summary>
    /// Fields allowed for any kind, so the check for meaningless fields skips them.
    /// </summary>
    private static readonly HashSet<string> Always = ["name", "volume", "loop", "kind"];

    /// <summary>
    /// Reads the file, then leaves the checking to Parse with the path as the name in messages. An
    /// unreadable file becomes an InvalidDataException like a malformed one, so a caller handles
    /// both with one catch.
    /// </summary>
    public static List<SoundDefinition> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        return Parse(text, path);
    }

    /// <summary>Reads and checks a sound list; <paramref name="file"/> names it in error messages.</summary>
    public static List<SoundDefinition> Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because the list is edited by
            // hand-friendly rules looser than strict JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not valid JSON ({e.Message})", e);
        }
        // The document's pooled memory is given back on leaving this block. The definitions
        // outlive it because they hold strings and numbers, not JsonElements.
        using (doc)
        {
            // The kind of the root is tested first because TryGetProperty throws on anything but
            // an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("sounds", out var list)
                || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{file}: expected an object with an array \"sounds\"");

            var result = new List<SoundDefinition>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // Raised before use, so messages count entries from 1.
                index++;
                var def = ReadEntry(entry, file, index);
                if (!seen.Add(def.name))
                    throw new InvalidDataException($"{file}: sound \"{def.name}\" is listed twice");
                result.Add(def);
            }
            // Checked only after the last entry, since the order of the list is free. Names beyond
            // the required ones are allowed.
            foreach (var required in RequiredNames)
                if (!seen.Contains(required))
                    throw new InvalidDataException($"{file}: sound \"{required}\" is missing");
            return result;
        }
    }

    /// <summary>
    /// Reads one entry in stages that build on each other: the name, for use in messages; the
    /// single fields with their ranges; the fields the kind needs or refuses; and last the rules
    /// that join several fields, which rely on the earlier stages having passed.
    /// </summary>
    private static SoundDefinition ReadEntry(JsonElement entry, string file, int index)
    {
        string where = $"{file}: entry {index}";
        if (entry.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{where} is not an object");
        // From here on messages name the sound instead of its position, which is easier to find in
        // a long list.
        if (entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } nm)
            where = $"{file}: sound \"{nm}\"";
        else
            throw new InvalidDataException($"{where} has no name");

        var def = new SoundDefinition { name = nm };
        // Records what was written, not what the values are: a tone left out and a tone written as
        // 0.5 look the same in def, but only the second is refused where tone has no meaning.
        var present = new HashSet<string>();
        foreach (var p in entry.EnumerateObject())
        {
            // JsonDocument keeps both copies of a repeated property, so without this test the
            // later one would quietly win.
            if (!present.Add(p.Name))
                throw new InvalidDataException($"{where}: field \"{p.Name}\" is given twice");
            var v = p.Value;
            switch (p.Name)
            {
                case "name": break;
                case "kind": def.kind = String(v, where, p.Name); break;
                case "notes": def.notes = String(v, where, p.Name); break;
                case "bass": def.bass = String(v, where, p.Name); break;
                case "loop":
                    if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new InvalidDataException($"{where}: \"loop\" must be true or false");
                    def.loop = v.GetBoolean();
                    break;
                case "seed":
                    // TryGetInt32 turns down fractions such as 1.5 and numbers beyond 32 bits.
                    if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out def.seed))
                        throw new InvalidDataException($"{where}: \"seed\" must be a whole number");
                    break;
                case "volume": def.volume = Number(v, where, p.Name, 0f, 1f); break;
                case "pitch": def.pitch = Number(v, where, p.Name, 20f, 12000f); break;
                case "to": def.to = Number(v, where, p.Name, 20f, 12000f); break;
                case "length": def.length = Number(v, where, p.Name, 0.01f, 60f); break;
                case "decay": def.decay = Number(v, where, p.Name, 0.002f, 10f); break;
                case "step": def.step = Number(v, where, p.Name, 0.002f, 10f); break;
                case "tone": def.tone = Number(v, where, p.Name, 0f, 1f); break;
                default: throw new InvalidDataException($"{where}: unknown field \"{p.Name}\"");
            }
        }

        // These are demanded even though the class has defaults for them; name was checked above.
        foreach (var f in new[] { "volume", "loop", "kind" })
            if (!present.Contains(f))
                throw new InvalidDataException($"{where}: \"{f}\" is missing");
        if (!Kinds.TryGetValue(def.kind, out var kind))
            throw new InvalidDataException($"{where}: unknown kind \"{def.kind}\" (known: {string.Join(", ", Kinds.Keys)})");
        foreach (var f in kind.required)
            if (!present.Contains(f))
                throw new InvalidDataException($"{where}: kind \"{def.kind}\" needs \"{f}\"");
        // Catches a field that would have no effect, such as "decay" on a tick.
        foreach (var f in present)
            if (!Always.Contains(f) && Array.IndexOf(kind.required, f) < 0 && Array.IndexOf(kind.optional, f) < 0)
                throw new InvalidDataException($"{where}: \"{f}\" means nothing for kind \"{def.kind}\"");
        // The kind alone settles whether a clip loops; the written flag must agree with it because
        // playback reads the flag while Render reads the kind.
        if (def.loop != kind.loops)
            throw new InvalidDataException(kind.loops
                ? $"{where}: kind \"{def.kind}\" makes a loop, so \"loop\" must be true"
                : $"{where}: kind \"{def.kind}\" makes a one-shot, so \"loop\" must be false");

        // Absent lines are empty texts and parse to empty lists, so kinds without notes pass
        // through here unharmed.
        List<Note> melody = [], bass = [];
        try
        {
            melody = ParseNotes(def.notes);
            bass = ParseNotes(def.bass);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException($"{where}: {e.Message}");
        }
        // Catches a text of nothing but spaces. Rests count as notes here, so "r:4" passes.
        if (present.Contains("notes") && melody.Count == 0)
            throw new InvalidDataException($"{where}: \"notes\" holds no note");
        // In Kinds these three are optional for a thud, because a plain one does without them;
        // notes make them necessary.
        if (def.kind == "thud" && melody.Count > 0 && (!present.Contains("to") || !present.Contains("step") || !present.Contains("decay")))
            throw new InvalidDataException($"{where}: a thud with notes needs \"to\", \"step\" and \"decay\"");
        if (def.kind == "melody")
        {
            // A melody has no length field, so its duration comes from its notes: 16 beats at a
            // step of 0.5 last 8 s.
            float beats = TotalBeats(melody), seconds = beats * def.step;
            if (seconds < 1f || seconds > 60f)
                throw new InvalidDataException($"{where}: the melody lasts {seconds:0.##} s, it must last 1 to 60 s");
            // The tolerance absorbs rounding from adding up fractional beats. Lines of different
            // length would not meet again at the loop point.
            if (bass.Count > 0 && MathF.Abs(TotalBeats(bass) - beats) > 1e-3f)
                throw new InvalidDataException($"{where}: \"bass\" lasts {TotalBeats(bass)} beats but \"notes\" {beats}");
        }
        // Melodies are left out because their length stays 0 and their duration was checked above.
        if (kind.loops && def.kind != "melody" && def.length < 1f)
            throw new InvalidDataException($"{where}: a loop must last at least 1 s");
        // The pattern covers both kinds before the && applies. A step equal to the length is
        // allowed.
        if (def.kind is "ratchet" or "drone" && def.step > def.length)
            throw new InvalidDataException($"{where}: \"step\" is longer than the loop");
        return def;
    }

    private static string String(JsonElement v, string where, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{where}: \"{field}\" must be a text");

    /// <summary>
    /// Both bounds are inclusive. The finite test is needed because a huge literal such as 1e99 can
    /// be read as infinity.
    /// </summary>
    private static float Number(JsonElement v, string where, string field, float min, float max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float x) || !float.IsFinite(x))
            throw new InvalidDataException($"{where}: \"{field}\" must be a number");
        if (x < min || x > max)
            throw new InvalidDataException($"{where}: \"{field}\" is {x.ToString(CultureInfo.InvariantCulture)}, it must lie in {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return x;
    }

    /// <summary>A note: when it starts and how long it lasts in beats; a rest has no offset.</summary>
    private readonly record struct Note(float start, float beats, float? offset);

    /// <summary>
    /// Works in two passes because a note of 0 beats takes its duration from a later one. "0:0 4:0
    /// 7:2 r 12" gives offsets 0, 4 and 7 at beat 0 for 2 beats each, a rest at beat 2 and offset
    /// 12 at beat 3, 4 beats in all. Empty text gives an empty list.
    /// </summary>
    private static List<Note> ParseNotes(string text)
    {
        var raw = new List<(float beats, float? offset)>();
        // A null separator splits at any white space, so line breaks and repeated spaces in a line
        // do no harm.
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = token.Split(':');
            float beats = 1f;
            if (parts.Length > 2 || (parts.Length == 2 && (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || beats < 0f || beats > 64f)))
                throw new FormatException($"bad note \"{token}\" (write OFFSET[:BEATS] or r[:BEATS])");
            float? offset = null;
            if (parts[0] != "r")
            {
                if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float o) || o < -48f || o > 48f)
                    throw new FormatException($"bad note \"{token}\" (offsets are semitones, -48..48)");
                offset = o;
            }
            raw.Add((beats, offset));
        }
        var notes = new List<Note>(raw.Count);
        float t = 0f;
        for (int i = 0; i < raw.Count; i++)
        {
            // A chord member (0 beats) rings as long as the note it sounds with.
            float dur = raw[i].beats;
            // Looks ahead to the first later entry with a duration, which may be a rest. If none
            // follows, the duration stays 0.
            for (int j = i + 1; dur == 0f && j < raw.Count; j++) dur = raw[j].beats;
            notes.Add(new Note(t, dur, raw[i].offset));
            // Advances by the written beats, not the borrowed ones; that keeps the members of a
            // chord on the same start.
            t += raw[i].beats;
        }
        return notes;
    }

    // The last note never borrows its length, so its end is the end of the line.
    private static float TotalBeats(List<Note> notes) => notes.Count == 0 ? 0f : notes[^1].start + notes[^1].beats;

    /// <summary>Synthesizes the clip of one checked definition.</summary>
    public static SoundClip Make(SoundDefinition def) => new(def.name, Render(KindOf(def), def), SampleRate);

    /// <summary>The same clip made on a worker thread; a definition of an unknown kind throws here, at once.</summary>
    public static SoundClip MakeInBackground(SoundDefinition def)
    {
        // Looked up outside the lambda so that a wrong kind fails in the caller rather than later
        // on a worker.
        var kind = KindOf(def);
        // The lambda reads def when it runs, so its fields must not be changed before the clip is
        // made.
        return new SoundClip(def.name, () => Render(kind, def), SampleRate);
    }

    /// <summary>
    /// Needed although ReadEntry checks the kind, since a definition can also be built without
    /// Parse.
    /// </summary>
    private static Kind KindOf(SoundDefinition def) =>
        Kinds.TryGetValue(def.kind, out var kind) ? kind
        : throw new ArgumentException($"sound \"{def.name}\": unknown kind \"{def.kind}\"", nameof(def));

    /// <summary>
    /// The one path to samples for both Make and MakeInBackground. Finish works on the array in
    /// place and is told whether the clip loops.
    /// </summary>
    private static float[] Render(Kind kind, SoundDefinition def)
    {
        var samples = kind.render(def);
        Finish(samples, kind.loops);
        return samples;
    }

    /// <summary>
    /// Renders one clip after another on the calling thread; ToList makes them all before it
    /// returns.
    /// </summary>
    public static List<SoundClip> MakeAll(IEnumerable<SoundDefinition> defs) => defs.Select(Make).ToList();

    /// <summary>Writes a clip as a 16-bit PCM mono WAV file, to listen to it outside the game.</summary>
    public static void WriteWav(SoundClip clip, string path)
    {
        // Two bytes for each 16-bit mono sample.
        int dataBytes = clip.samples.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.ASCII);
        // The size counts what follows it: 4 bytes for WAVE, 24 for the format chunk, 8 for the
        // data header, then the samples. One second gives 88200 data bytes and a size of 88236.
        // The u8 literals write bare bytes, whereas a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        // A format chunk of 16 bytes, format 1 for PCM, one channel. The casts to short matter, as
        // they set how many bytes are written.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        // Sample rate, bytes per second, bytes per sample frame, bits per sample.
        w.Write(clip.sampleRate); w.Write(clip.sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        // Clamping keeps an overshoot from wrapping round to the opposite sign. Scaling by 32767
        // lets +1 fit in a short, and -1 becomes -32767.
        foreach (float s in clip.samples)
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
    }
}
