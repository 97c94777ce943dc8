using System.Text.Json;
using System.Text.Json.Serialization;
using Columna.Persistence;
using Columna.Platform;

namespace Columna.Interface;

/// <summary>The options kept under their own key; members written by other versions are carried along untouched.</summary>
public sealed class OptionsRecord
{
    public string notation = "letters";
    [JsonExtensionData] public Dictionary<string, JsonElement>? other;
}

/// <summary>The number notation the player chose in the options window, read once a run as the first map starts.</summary>
public static class NotationOption
{
    public const string key = "Columna.Options";
    static readonly string[] names = { "letters", "scientific", "engineering" };
    static OptionsRecord? record;

    public static Notation current => Controller.NumberFormat.notation;

    public static string Name(Notation n) => names[(int)n];

    /// <summary>Reads the stored choice the first time a run asks; an unknown name keeps the letters.</summary>
    public static void LoadOnce()
    {
        if (record != null) return;
        record = StoredRecords.ReadKey(key, OwnKeysJson.Default.OptionsRecord) ?? new OptionsRecord();
        int i = Array.IndexOf(names, record.notation);
        if (i < 0) Log.Warning("Unknown number notation '" + record.notation + "' in " + key + "; letters are shown");
        Controller.NumberFormat.notation = i < 0 ? Notation.Letters : (Notation)i;
    }

    /// <summary>The next notation, going round; stored with the next save.</summary>
    public static Notation Next()
    {
        LoadOnce();
        var n = (Notation)(((int)current + 1) % names.Length);
        Controller.NumberFormat.notation = n;
        record!.notation = Name(n);
        PlayerPrefs.SetString(key, SaveJson.Write(record, OwnKeysJson.Default.OptionsRecord));
        return n;
    }

    internal static void Forget()
    {
        record = null;
        Controller.NumberFormat.notation = Notation.Letters;
    }
}

/// <summary>Only the fresh run: the option lives under its own key, not in the game's records.</summary>
sealed class NotationSection : RecordSection
{
    public override void FreshRun() => NotationOption.Forget();
}
