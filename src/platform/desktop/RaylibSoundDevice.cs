using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Columna.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. Effects are loaded sounds; looping channels play as a
/// stream over an in-memory wave, so the loop point has no gap.
/// </summary>
public sealed unsafe class RaylibSoundDevice : ISoundDevice, IDisposable
{
    readonly List<Channel> channels = new();
    /// <summary>
    /// Set once by Dispose; from then on channels ignore Play and Stop and report that nothing is
    /// playing.
    /// </summary>
    bool closed;

    RaylibSoundDevice() { }

    /// <summary>The device, or null (with one warning) when the machine has no sound output.</summary>
    public static ISoundDevice? TryCreate()
    {
        // Probing every output prints raylib's and the sound library's own complaints when there is
        // none; the game says it once, in its own words.
        bool quieted = QuietAlsa();
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        bool ready = IsAudioDeviceReady();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (quieted) SetAlsaErrorHandler(null);
        if (!ready)
        {
            Log.Warning("No sound device: the game runs silently");
            return null;
        }
        return new RaylibSoundDevice();
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    /// <summary>Takes no arguments past the format: the message is dropped.</summary>
    [UnmanagedCallersOnly]
    static void DropAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Silences the ALSA library's error lines while the outputs are probed; false where it isn't installed.</summary>
    static bool QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            SetAlsaErrorHandler(&DropAlsaError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public bool isReady => !closed;

    public ISoundChannel CreateChannel(SoundClip clip)
    {
        var channel = new Channel(this, clip);
        channels.Add(channel);
        return channel;
    }

    /// <summary>Channels and the sounds and streams they hold, for the memory report.</summary>
    public string Counts()
    {
        int sounds = 0, streams = 0;
        foreach (var c in channels)
        {
            if (c.hasSound) sounds++;
            if (c.hasMusic) streams++;
        }
        return $"sound channels {channels.Count} ({sounds} sounds, {streams} streams loaded)";
    }

    /// <summary>Feeds the playing streams; once a frame.</summary>
    public void Update()
    {
        if (closed) return;
        for (int i = 0; i < channels.Count; i++) channels[i].Feed();
    }

    public void Dispose()
    {
        if (closed) return;
        // Each channel removes itself from the list as it is disposed, so the loop walks a copy.
        // The flag is set only afterwards, because a channel skips unloading its raylib objects
        // once the device counts as closed.
        foreach (var c in channels.ToArray()) c.Dispose();
        closed = true;
        CloseAudioDevice();
    }

    sealed class Channel(RaylibSoundDevice device, SoundClip clip) : ISoundChannel, IDisposable
    {
        Raylib_cs.Sound sound;
        Music music;
        byte* waveFile;
        internal bool hasSound, hasMusic;
        bool musicOn, disposed;
        float volumeValue = 1;

        public SoundClip clip { get; } = clip;
        public bool loop { get; set; }

        public float volume
        {
            get => volumeValue;
            set
            {
                volumeValue = Math.Clamp(value, 0f, 1f);
                if (!Usable) return;
                if (hasSound) SetSoundVolume(sound, volumeValue);
                if (hasMusic) SetMusicVolume(music, volumeValue);
            }
        }

        // Only playing needs the clip's samples: a clip still being made in the background is waited
        // for then, not when the channel is set up at start-up.
        bool Usable => !disposed && !device.closed;

        public bool isPlaying =>
            Usable && ((musicOn && hasMusic && IsMusicStreamPlaying(music)) || (hasSound && IsSoundPlaying(sound)));

        public void Play()
        {
            if (!Usable || clip.samples.Length == 0) return;
            Stop();
            if (loop)
            {
                if (!hasMusic && !LoadMusic()) return;
                SetMusicVolume(music, volumeValue);
                PlayMusicStream(music);
                musicOn = true;
            }
            else
            {
                if (!hasSound) LoadSound();
                SetSoundVolume(sound, volumeValue);
                PlaySound(sound);
            }
        }

        public void Stop()
        {
            if (!Usable) return;
            if (hasSound) StopSound(sound);
            if (hasMusic) StopMusicStream(music);
            musicOn = false;
        }

        internal void Feed()
        {
            if (musicOn && hasMusic && !disposed) UpdateMusicStream(music);
        }

        void LoadSound()
        {
            var samples = Pcm16(clip.samples);
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length,
                    SampleRate = (uint)clip.sampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // The sound takes its own copy in the device's format.
                sound = LoadSoundFromWave(wave);
            }
            hasSound = true;
        }

        bool LoadMusic()
        {
            // The stream reads the wave file in place: it stays allocated until the channel goes.
            var file = WaveFile(clip);
            waveFile = (byte*)NativeMemory.Alloc((nuint)file.Length);
            file.CopyTo(new Span<byte>(waveFile, file.Length));
            fixed (byte* type = ".wav\0"u8)
                music = LoadMusicStreamFromMemory((sbyte*)type, waveFile, file.Length);
            if (!IsMusicValid(music))
            {
                NativeMemory.Free(waveFile);
                waveFile = null;
                Log.Warning("The sound " + clip.name + " couldn't be streamed");
                return false;
            }
            music.Looping = true;
            hasMusic = true;
            return true;
        }

        public void Dispose()
        {
            if (disposed) return;
            if (!device.closed)
            {
                if (hasSound) { StopSound(sound); UnloadSound(sound); }
                if (hasMusic) { StopMusicStream(music); UnloadMusicStream(music); }
            }
            if (waveFile != null) NativeMemory.Free(waveFile);
            waveFile = null;
            hasSound = hasMusic = musicOn = false;
            disposed = true;
            device.channels.Remove(this);
        }

        static short[] Pcm16(float[] samples)
        {
            var pcm = new short[samples.Length];
            for (int i = 0; i < samples.Length; i++)
                pcm[i] = (short)MathF.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            return pcm;
        }

        /// <summary>A mono 16-bit PCM RIFF wave of the clip.</summary>
        static byte[] WaveFile(SoundClip clip)
        {
            var pcm = Pcm16(clip.samples);
            int dataBytes = pcm.Length * 2;
            var b = new byte[44 + dataBytes];
            var s = b.AsSpan();
            "RIFF"u8.CopyTo(s);
            BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(s[8..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
            BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);       // PCM
            BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);       // mono
            BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.sampleRate);
            BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.sampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
            BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
            "data"u8.CopyTo(s[36..]);
            BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
            MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(s[44..]);
            return b;
        }
    }
}
