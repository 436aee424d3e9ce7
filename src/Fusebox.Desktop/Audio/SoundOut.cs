using Fusebox.Platform;
using Raylib_cs;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// Plays what the game asked for each frame on the audio device. No device (as under Xvfb) means
/// silence: requests are dropped and the game runs on. A clip is loaded the first time it is played
/// (its file under content/, else the game's own synthesised clip, else a tone made from its name) and kept with a few voices so quick
/// repeats overlap instead of cutting each other off.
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

    public SoundOut(string contentDir)
    {
        this.contentDir = contentDir;
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
            Console.Error.WriteLine("fusebox: " + NoDeviceMessage);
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
        voice = new Voice { main = Load(clip) };
        for (int i = 0; i < voice.aliases.Length; i++)
            voice.aliases[i] = Raylib.LoadSoundAlias(voice.main);
        clips.Add(clip.name, voice);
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
        short[] samples = made ?? ToneSynth.Generate(clip.name, clip.length);
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)(made != null ? ClipSynth.SampleRate : ToneSynth.SampleRate),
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
