namespace Fusebox.Desktop.Audio;

/// <summary>
/// A short tone made from a clip's name, so every clip is audible before it has a recording. The same
/// name always gives the same sound; different names differ in pitch and shape.
/// </summary>
public static class ToneSynth
{
    public const int SampleRate = 22050;

    public static short[] Generate(string name, float length)
    {
        uint h = 2166136261;
        foreach (char c in name)
            h = (h ^ c) * 16777619;
        float seconds = Math.Clamp(length, 0.05f, 0.8f);
        // Two octaves from A3, on the notes of a major pentatonic scale, so clips played together agree.
        int[] steps = [0, 2, 4, 7, 9];
        int note = steps[h % 5] + 12 * (int)((h >> 3) % 3);
        float freq = 220f * MathF.Pow(2, note / 12f);
        float glide = ((h >> 8) % 3) switch { 0 => 1f, 1 => 1.5f, _ => 0.7f };
        float bright = 0.15f + ((h >> 12) % 4) * 0.1f;

        int count = (int)(seconds * SampleRate);
        var samples = new short[count];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate, u = i / (float)count;
            float f = freq * (1 + (glide - 1) * u);
            phase += 2 * Math.PI * f / SampleRate;
            float attack = MathF.Min(1, t / 0.006f);
            float env = attack * MathF.Exp(-4.5f * u) * (1 - u);
            float s = (float)(Math.Sin(phase) + bright * Math.Sin(2 * phase) + bright * 0.5 * Math.Sin(3 * phase));
            samples[i] = (short)Math.Clamp(s * env * 0.45f * short.MaxValue, short.MinValue, short.MaxValue);
        }
        return samples;
    }
}
