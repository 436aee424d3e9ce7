using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// Plays what the game asked for each frame on the audio device. No device (as under Xvfb) means
/// silence: requests are dropped and the game runs on. The game's own clips are synthesised on a worker from
/// launch (<see cref="BeginMaking"/>) and the device opened on another once the window is open
/// (<see cref="BeginOpeningDevice"/>); both are taken before the first frame. Any other clip is loaded the
/// first time it is played (its file under content/, else a tone made from its name). Each is kept with a
/// few voices so quick repeats overlap instead of cutting each other off.
/// </summary>
internal sealed unsafe class SoundOut : IDisposable
{
    private const int Voices = 4;
    private readonly string contentDir;
    private readonly Dictionary<string, Voice> clips = new();
    public bool Enabled { get; }

    public const string NoDeviceMessage = "No sound device was found, so the game plays silent.";

    private sealed class Voice
    {
        public Sound main;
        public readonly Sound[] aliases = new Sound[Voices - 1];
        public int next;

        public Sound Next()
        {
            int i = next;
            next = (next + 1) % Voices;
            return i == 0 ? main : aliases[i - 1];
        }
    }

    /// <summary>A clip's samples as made, under its name (clips are told apart by name here).</summary>
    private readonly record struct Made(string name, short[] samples);

    private static Task<List<Made>>? making;
    private static Task? openingDevice;

    /// <summary>
    /// Opens the sound device on a worker (it is Raylib's audio, apart from its window). Not while the window opens:
    /// the device loads its backends' libraries as it opens, and no library may load beside the window's.
    /// </summary>
    public static void BeginOpeningDevice() => openingDevice ??= Task.Run(Raylib.InitAudioDevice);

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
            Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
        {
            Console.Error.WriteLine("fusebox: " + NoDeviceMessage);
            return;
        }
        if (making != null)
            foreach (var made in making.GetAwaiter().GetResult())
                clips.Add(made.name, NewVoice(FromSamples(made.samples, ClipSynth.SampleRate)));
    }

    public void Play(List<SoundRequest> pending)
    {
        if (Enabled)
        {
            foreach (var request in pending)
            {
                var voice = VoiceOf(request.clip);
                var s = voice.Next();
                Raylib.SetSoundVolume(s, Math.Clamp(request.volume, 0, 1));
                Raylib.SetSoundPitch(s, Math.Clamp(request.pitch, 0.1f, 4f));
                Raylib.PlaySound(s);
            }
        }
        pending.Clear();
    }

    private Voice VoiceOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip.name, out var voice))
            return voice;
        voice = NewVoice(Load(clip));
        clips.Add(clip.name, voice);
        return voice;
    }

    private static Voice NewVoice(Sound main)
    {
        var voice = new Voice { main = main };
        for (int i = 0; i < voice.aliases.Length; i++)
            voice.aliases[i] = Raylib.LoadSoundAlias(voice.main);
        return voice;
    }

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

    public void Dispose()
    {
        if (!Enabled)
            return;
        foreach (var v in clips.Values)
        {
            foreach (var a in v.aliases)
                Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(v.main);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
