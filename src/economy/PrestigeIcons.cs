using Columna.Platform;

namespace Columna.Economy;

/// <summary>The shared prestige icon list, filled by the interface's image holder.</summary>
public static class PrestigeIcons
{
    public static Picture?[] list = Array.Empty<Picture?>();
}
