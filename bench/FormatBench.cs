/*
 * Compares ways of turning the same doubles into text: plain ToString as the baseline, ToUI's
 * strings, three notations written into a buffer, and a label. Each benchmark walks the shared
 * array and returns a sum, so the JIT can't drop the work.
 */
using BenchmarkDotNet.Attributes;
using Columna.Interface;
using Columna.Platform;

namespace Columna.Bench;

[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class FormatBench
{
    /// <summary>
    /// OperationsPerInvoke must equal this array's length: with twelve values, a 600 ns call is
    /// reported as 50 ns per value.
    /// </summary>
    static readonly double[] values =
    [
        5.7, 999.99, 1550, 12345, 123456, 2.3e6, 2.5e9, 7.1e12, 1e15, 3.3e45, 9.99e92, 1e96,
    ];

    readonly FormatToBigNumber format = new();

    [Benchmark(Baseline = true, OperationsPerInvoke = 12)]
    public int DoubleToString()
    {
        int total = 0;
        foreach (double v in values)
            total += v.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;
        return total;
    }

    [Benchmark(OperationsPerInvoke = 12)]
    public int ToUI()
    {
        int total = 0;
        foreach (double v in values)
            total += format.ToUI(v).Length;
        return total;
    }

    readonly FormatToBigNumber scientific = new() { notation = Notation.Scientific };
    readonly FormatToBigNumber engineering = new() { notation = Notation.Engineering };
    /// <summary>
    /// Allocated once with the benchmark object, so it adds nothing to the measured allocations.
    /// </summary>
    readonly char[] buffer = new char[FormatToBigNumber.MaxLength];

    /// <summary>
    /// Sums what Format returns; the characters left in the buffer are not read.
    /// </summary>
    int Into(FormatToBigNumber f)
    {
        int total = 0;
        foreach (double v in values) total += f.Format(v, buffer);
        return total;
    }

    /// <summary>The three notations written into a buffer, as the labels write them.</summary>
    [Benchmark(OperationsPerInvoke = 12)]
    public int LettersIntoBuffer() => Into(format);

    [Benchmark(OperationsPerInvoke = 12)]
    public int ScientificIntoBuffer() => Into(scientific);

    [Benchmark(OperationsPerInvoke = 12)]
    public int EngineeringIntoBuffer() => Into(engineering);

    /// <summary>
    /// One label serves all the values, so each SetAmount meets the state left by the one before.
    /// </summary>
    readonly Text label = new();

    /// <summary>A counter label written the way the game writes it every tick: no string in between.</summary>
    [Benchmark(OperationsPerInvoke = 12)]
    public int LabelSetAmount()
    {
        int total = 0;
        foreach (double v in values)
        {
            label.SetAmount(v);
            total += label.chars.Length;
        }
        return total;
    }
}
