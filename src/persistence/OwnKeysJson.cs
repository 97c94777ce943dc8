using System.Text.Json.Serialization;

namespace Columna.Persistence;

/// <summary>
/// The text form of the records that live under keys of their own beside the game's records (the
/// number notation, the statistics): the same compact form, so a store reads alike throughout.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(Columna.Interface.OptionsRecord))]
[JsonSerializable(typeof(Columna.Progression.StatisticsRecord))]
public partial class OwnKeysJson : JsonSerializerContext
{
}
