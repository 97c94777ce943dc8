namespace Columna.Tests;

/// <summary>The loudness of a recording over time: the peak of each stretch of a WAV file (16-bit or float PCM).</summary>
public static class Wav
{
    /// <summary>The largest sample magnitude (0..1, over all channels) of each <paramref name="seconds"/>-long window.</summary>
    public static double[] Peaks(string path, double seconds)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Text(bytes, 0) != "RIFF" || Text(bytes, 8) != "WAVE") throw new InvalidDataException(path + " is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0, at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = Text(bytes, at);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            int body = at + 8;
            if (id == "fmt ")
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                // The extensible form names the real format in its sub-format's first two bytes.
                if (format == 0xFFFE && size >= 26) format = BitConverter.ToUInt16(bytes, body + 24);
            }
            else if (id == "data")
            {
                if (channels == 0) throw new InvalidDataException(path + " has its samples before their format");
                // A recorder stopped early may leave the size unset: the samples run to the end.
                long end = size == 0 || body + size > bytes.Length ? bytes.Length : body + size;
                return Windows(bytes, body, (int)end, format, channels, rate, bits, seconds);
            }
            at = body + (int)Math.Min(size + (size & 1), bytes.Length);
        }
        throw new InvalidDataException(path + " holds no samples");
    }

    static double[] Windows(byte[] b, int start, int end, int format, int channels, int rate, int bits, double seconds)
    {
        int width = bits / 8, frame = width * channels;
        if (!(format == 1 && bits == 16) && !(format == 3 && bits == 32)) throw new InvalidDataException($"samples of format {format} with {bits} bits");
        int perWindow = Math.Max(1, (int)(rate * seconds));
        int frames = (end - start) / frame;
        var peaks = new double[(frames + perWindow - 1) / perWindow];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                int i = start + f * frame + c * width;
                double v = format == 1 ? Math.Abs(BitConverter.ToInt16(b, i) / 32768.0) : Math.Abs(BitConverter.ToSingle(b, i));
                ref double p = ref peaks[f / perWindow];
                if (v > p) p = v;
            }
        return peaks;
    }

    static string Text(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);
}
