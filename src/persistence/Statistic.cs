/*
 * Holds plain public totals, all starting at zero in a new record.
 */
namespace Columna.Persistence;

/// <summary>The shared statistics record.</summary>
public class Statistic
{
    public double expandExtra;
    public double enduranceExtra;
    public double totalClicks;
    public double totalNuggetsCollected;
}
