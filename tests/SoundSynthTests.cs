/*
 * Checks the sound list in content/sounds.json and the synthesizer that turns it into clips. The
 * definitions are loaded once and rendered once, on first use, and the tests share both lists, so
 * no test may alter a definition or a sample. Some tests measure the rendered waves or render an
 * entry again to compare; others damage a freshly parsed copy of the JSON and expect a message
 * that names the file. The last writes a small clip and reads its WAV bytes back.
 */
using System.Text.Json.Nodes;
using Columna.Interface;
using Columna.Platform;
using Xunit;

namespace Columna.Tests;

public class SoundSynthTests
{
    /// <summary>
    /// Must agree with the loop flags in the content file. It also decides whether a clip is tested
    /// for a smooth seam or for silent ends.
    /// </summary>
    private static readonly string[] Loops = ["Waldhain", "Theme1", "Cog", "Wind", "Cave"];

    /// <summary>
    /// Climbs from the test binary's folder towards the root, so the depth of the build output does
    /// not matter; the nearest folder holding the file wins.
    /// </summary>
    private static string SoundsPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string path = Path.Combine(dir.FullName, "content", "sounds.json");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("content/sounds.json not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A failed load is remembered by Lazy, so each test that needs the list then fails with the
    /// same exception.
    /// </summary>
    private static readonly Lazy<List<SoundDefinition>> Defs = new(() => SoundSynth.Load(SoundsPath()));
    private static readonly Lazy<List<SoundClip>> Clips = new(() => SoundSynth.MakeAll(Defs.Value));

    public static TheoryData<string> Names() => new(SoundSynth.RequiredNames);

    [Fact]
    public void ContentListsEveryNameOnceWithItsLoopFlag()
    {
        var defs = Defs.Value;
        foreach (var name in SoundSynth.RequiredNames)
        {
            // Fails on no match as well as on two, so this covers both a missing and a repeated
            // name.
            var def = Assert.Single(defs, d => d.name == name);
            Assert.Equal(Loops.Contains(name), def.loop);
            Assert.InRange(def.volume, 0f, 1f);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void ClipIsAudibleAndWithinRange(string name)
    {
        var clip = Clips.Value.Single(c => c.name == name);
        var s = clip.samples;
        Assert.Equal(44100, clip.sampleRate);
        Assert.All(s, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.95f, $"{name}: sample {x}"));
        // The squares are summed as doubles, so a long clip does not lose its small samples to
        // rounding.
        double rms = Math.Sqrt(s.Average(x => (double)x * x));
        Assert.True(rms > 0.02, $"{name}: RMS {rms} is near silence");

        if (Loops.Contains(name))
        {
            Assert.InRange(clip.Length, 1f, 30f);
            // Across the seam the wave must bend no more sharply than it does almost anywhere inside.
            var bends = new float[s.Length - 2];
            // The second difference is 0 on a straight line and grows with a kink: 0, 0.1, 0.2
            // gives 0, but 0, 0.1, 0 gives 0.2.
            for (int i = 1; i < s.Length - 1; i++) bends[i - 1] = MathF.Abs(s[i + 1] - 2 * s[i] + s[i - 1]);
            Array.Sort(bends);
            float jump = MathF.Abs(s[0] - s[^1]);
            // Two bends straddle the seam: one centred on the last sample with the first as its
            // successor, one centred on the first with the last as its predecessor.
            float bend = MathF.Max(MathF.Abs(s[0] - 2 * s[^1] + s[^2]), MathF.Abs(s[1] - 2 * s[0] + s[^1]));
            // In the sorted array this index is the 99.9th percentile. One second has 44098 bends,
            // so the limit is number 44053 and the 44 sharper ones are ignored.
            Assert.True(jump < 0.05f && bend <= bends[(int)(bends.Length * 0.999)], $"{name}: seam jump {jump}, bend {bend}");
        }
        else
        {
            Assert.InRange(clip.Length, 0.02f, 5f);
            Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: ends {s[0]} / {s[^1]}");
            // The fade must reach a little way in, not only the very last sample.
            Assert.True(s.TakeLast(20).Max(MathF.Abs) < 0.05f, $"{name}: abrupt end");
        }
    }

    [Fact]
    public void MusicLoopsLastSeveralBars()
    {
        foreach (var name in new[] { "Waldhain", "Theme1" })
            Assert.InRange(Clips.Value.Single(c => c.name == name).Length, 8f, 20f);
    }

    [Fact]
    public void SynthesisIsRepeatable()
    {
        // Compares the samples exactly, so any noise in these sounds has to follow from the
        // definition alone.
        foreach (var def in Defs.Value.Where(d => d.name is "Pickaxe2" or "Wind" or "Cave" or "Dig"))
            Assert.Equal(Clips.Value.Single(c => c.name == def.name).samples, SoundSynth.Make(def).samples);
    }

    [Theory]
    [InlineData("missing", "Cave", "missing")]
    [InlineData("duplicate", "Tap", "twice")]
    [InlineData("kind", "Wood2", "unknown kind \"knock\"")]
    [InlineData("volume", "Coin1", "\"volume\" is 1.5")]
    [InlineData("loop", "Wind", "\"loop\" must be true")]
    [InlineData("field", "Dig", "unknown field \"pich\"")]
    [InlineData("notes", "Upgrade", "bad note \"4x\"")]
    [InlineData("bass", "Theme1", "\"bass\" lasts")]
    [InlineData("required", "Pickaxe3", "needs \"seed\"")]
    public void BrokenListNamesFileAndEntry(string fault, string entry, string expected)
    {
        // Parsed anew for each case, so the damage never reaches the shared definitions.
        var root = JsonNode.Parse(File.ReadAllText(SoundsPath()))!;
        var list = root["sounds"]!.AsArray();
        var node = list.Single(e => (string?)e!["name"] == entry)!.AsObject();
        switch (fault)
        {
            case "missing": list.Remove(node); break;
            // A JSON node can have only one parent; adding the node itself a second time would
            // throw here instead of in the parser.
            case "duplicate": list.Add(node.DeepClone()); break;
            case "kind": node["kind"] = "knock"; break;
            case "volume": node["volume"] = 1.5; break;
            case "loop": node["loop"] = false; break;
            case "field": node["pich"] = 400; break;
            case "notes": node["notes"] = "0 4x 7"; break;
            case "bass": node["bass"] = "-12:4"; break;
            case "required": node.Remove("seed"); break;
        }
        var e = Assert.Throws<InvalidDataException>(() => SoundSynth.Parse(root.ToJsonString(), "sounds.json"));
        Assert.StartsWith("sounds.json:", e.Message);
        Assert.Contains($"\"{entry}\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData("{ \"sounds\": [")]
    [InlineData("[]")]
    [InlineData("{ \"sounds\": [ { \"volume\": 1 } ] }")]
    public void MalformedFileNamesTheFile(string json)
    {
        // Throws demands this exact type, so a JSON syntax error has to arrive wrapped, not as a
        // JsonException.
        var e = Assert.Throws<InvalidDataException>(() => SoundSynth.Parse(json, "sounds.json"));
        Assert.StartsWith("sounds.json:", e.Message);
    }

    [Fact]
    public void WavHoldsSixteenBitMonoSamples()
    {
        var clip = new SoundClip("t", [0f, 0.5f, -1f, 2f], 44100);
        string path = Path.Combine(Path.GetTempPath(), $"synth-{Guid.NewGuid():N}.wav");
        try
        {
            SoundSynth.WriteWav(clip, path);
            var bytes = File.ReadAllBytes(path);
            // The header takes 44 bytes and four samples take two each. Offset 24 holds the sample
            // rate, 34 the bits per sample and 40 the length of the data.
            Assert.Equal(44 + 8, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
            short[] pcm = [.. Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i))];
            // Samples are scaled by 32767: 0.5 gives 16383.5, rounded to 16384, and the 2 is held
            // at full scale instead of wrapping round.
            Assert.Equal([0, 16384, -32767, 32767], pcm);
        }
        finally { File.Delete(path); }
    }
}
