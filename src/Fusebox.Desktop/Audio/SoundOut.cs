using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// Plays what the game asked for each frame on the audio device. No device (as under Xvfb) means
/// silence: requests are dropped and the game runs on. The game's own clips are synthesised on a worker from
/// launch (<see cref="BeginMaking"/>) and the device opened on another once the window is open
/// (<see cref="BeginOpeningDevice"/>); both are taken before the first frame. Any other clip is loaded the
/// first time it is played (its file under content/, else a tone made from its name). Each is kept in a
/// <see cref="VoicePool{TVoice}"/> that grows as plays overlap, so no sound cuts another off, and every voice
/// still sounding follows the master volume. The whole mix goes through a <see cref="SoftLimiter"/>, so
/// overlapping blasts never clip.
/// </summary>
internal sealed unsafe class SoundOut : IDisposable
{
    private readonly string contentDir;
    private readonly Dictionary<string, VoicePool<Sound>> clips = new();
    private float master = 1f;
    public bool Enabled { get; }

    public const string NoDeviceMessage = "No sound device was found, so the game plays silent.";

    /// <summary>Raylib's sounds as a pool's voices: aliases share the samples of the clip they copy.</summary>
    private sealed class RaylibVoices : IVoiceDevice<Sound>
    {
        public static readonly RaylibVoices Device = new();

        public Sound Alias(Sound main) => Raylib.LoadSoundAlias(main);

        public void Play(Sound voice, float volume, float pitch)
        {
            Raylib.SetSoundVolume(voice, volume);
            Raylib.SetSoundPitch(voice, pitch);
            Raylib.PlaySound(voice);
        }

        public void SetVolume(Sound voice, float volume) => Raylib.SetSoundVolume(voice, volume);

        public void Stop(Sound voice) => Raylib.StopSound(voice);

        public bool IsPlaying(Sound voice) => Raylib.IsSoundPlaying(voice);
    }

    /// <summary>A clip's samples as made, under its name (clips are told apart by name here).</summary>
    private readonly record struct Made(string name, short[] samples);

    private static Task<List<Made>>? making;
    private static Task? openingDevice;

    /// <summary>
    /// Opens the sound device on a worker (it is Raylib's audio, apart from its window). Not while the window opens:
    /// the device loads its backends' libraries as it opens, and no library may load beside the window's.
    /// </summary>
    public static void BeginOpeningDevice() => openingDevice ??= Task.Run(OpenDevice);

    private static void OpenDevice()
    {
        QuietAlsa();
        // Raylib warns on stdout when it finds no device; the game says so once on stderr in its own words.
        NativeLoads.QuietWhile(Raylib.InitAudioDevice);
    }

    /// <summary>
    /// ALSA writes a line to stderr for each name it tries and fails (some 35 on a machine without a sound
    /// card); the game says it once in its own words instead. Where there is no ALSA there is nothing to quiet.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            snd_lib_error_set_handler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    // ALSA's handler is variadic; the arguments after the format are left where the caller put them.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
    }

    /// <summary>
    /// Synthesises <paramref name="clips"/> on a worker while the window opens; the device takes them when it is
    /// made, so no clip is made in the middle of a play.
    /// </summary>
    public static void BeginMaking(IReadOnlyList<AudioClip> clips)
    {
        making ??= Task.Run(() =>
        {
            var made = new List<Made>();
            foreach (var clip in clips)
                if (clip.path == null && ClipSynth.Generate(clip.name, clip.length) is short[] samples)
                    made.Add(new Made(clip.name, samples));
            return made;
        });
    }

    public SoundOut(string contentDir)
    {
        this.contentDir = contentDir;
        if (openingDevice != null)
            openingDevice.GetAwaiter().GetResult();
        else
            OpenDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
        {
            Console.Error.WriteLine("fusebox: " + NoDeviceMessage);
            return;
        }
        Raylib.AttachAudioMixedProcessor(&LimitMix);
        if (making != null)
            foreach (var made in making.GetAwaiter().GetResult())
                clips.Add(made.name, NewPool(FromSamples(made.samples, ClipSynth.SampleRate)));
    }

    /// <summary>
    /// Plays this frame's requests. <paramref name="masterVolume"/> is the game's master volume now (the
    /// requests carry it already): when it has changed, the clips still sounding follow it.
    /// </summary>
    public void Play(List<SoundRequest> pending, float masterVolume)
    {
        if (Enabled)
        {
            if (masterVolume != master)
            {
                master = masterVolume;
                foreach (var pool in clips.Values)
                    pool.SetMaster(master);
            }
            // Turned off since these were asked for: they stay silent.
            if (master > 0)
                foreach (var request in pending)
                    PoolOf(request.clip).Play(request.volume / master, master, Math.Clamp(request.pitch, 0.1f, 4f));
        }
        pending.Clear();
    }

    private VoicePool<Sound> PoolOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.name, out var pool))
            return pool;
        pool = NewPool(Load(clip));
        clips.Add(clip.name, pool);
        return pool;
    }

    private static VoicePool<Sound> NewPool(Sound main) => new(main, RaylibVoices.Device);

    private Sound Load(AudioClip clip)
    {
        if (clip.path != null)
        {
            string file = Path.Combine(contentDir, clip.path);
            if (File.Exists(file))
            {
                var sound = Raylib.LoadSound(file);
                if (Raylib.IsSoundValid(sound))
                    return sound;
                Console.Error.WriteLine($"fusebox: sound '{file}' could not be read; playing a tone for '{clip.name}' instead");
            }
            else
            {
                Console.Error.WriteLine($"fusebox: sound '{file}' is missing; playing a tone for '{clip.name}' instead");
            }
        }
        // The game's own clips first; a name the synthesiser does not know still gets a tone of its own.
        short[]? made = ClipSynth.Generate(clip.name, clip.length);
        return made != null ? FromSamples(made, ClipSynth.SampleRate) : FromSamples(ToneSynth.Generate(clip.name, clip.length), ToneSynth.SampleRate);
    }

    private static Sound FromSamples(short[] samples, int sampleRate)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples into the sound, so the array may go.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <summary>
    /// The limiter over the device's whole mix: Raylib's mixer sums the voices in floats, two channels, at the
    /// device's rate (48 kHz or 44.1 kHz: the release differs by a tenth, which no ear tells).
    /// </summary>
    private static readonly SoftLimiter Limiter = new(48000, 2);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames) => Limiter.Process(new Span<float>(buffer, (int)frames * 2));

    public void Dispose()
    {
        if (!Enabled)
            return;
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        foreach (var pool in clips.Values)
        {
            // Aliases first: they share the clip's samples.
            foreach (var alias in pool.All.Skip(1))
                Raylib.UnloadSoundAlias(alias);
            Raylib.UnloadSound(pool.All.First());
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
