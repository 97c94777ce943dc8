using System.Text.Json;
using Columna.Economy;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Tests;

/// <summary>
/// What the scripted window tests share: the script lines that record a step, the crafted store a
/// run starts from, and a step's screenshot and dump read back.
/// </summary>
public static class WindowSteps
{
    /// <summary>The script lines that write the step's screenshot and dump into the folder.</summary>
    public static string At(string dir, string step) => $"shot {Path.Combine(dir, step + ".png")}\ndump {Path.Combine(dir, step + ".json")}\n";

    /// <summary>A data folder whose store holds the player record and, under its scene's name, the map record.</summary>
    public static void Seed(string dataDir, PlayerData player, GameData? map = null, string scene = "MainScene")
    {
        Directory.CreateDirectory(dataDir);
        using var s = PrefsStore.Open(Path.Combine(dataDir, "prefs.db"));
        TestMap.Put(s, "PlayerSave", player, SaveJson.Default.PlayerData);
        if (map != null) TestMap.Put(s, scene, map, SaveJson.Default.GameData);
        s.Flush();
    }

    /// <summary>The step's screenshot and dump; fails naming the step (and the log's tail) when either wasn't written.</summary>
    public static (PngImage picture, JsonElement dump) Read(string dir, string step, string tail = "")
    {
        string png = Path.Combine(dir, step + ".png"), json = Path.Combine(dir, step + ".json");
        Assert.True(File.Exists(png) && File.Exists(json), step + ": no picture or dump was written\n" + tail);
        return (Png.Read(png), JsonDocument.Parse(File.ReadAllText(json)).RootElement);
    }

    /// <summary>The first element of the dump whose path ends in the given part.</summary>
    public static JsonElement? Widget(JsonElement dump, string pathEnd) =>
        dump.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("path").GetString()!.EndsWith(pathEnd, StringComparison.Ordinal)).Cast<JsonElement?>().FirstOrDefault();
}
