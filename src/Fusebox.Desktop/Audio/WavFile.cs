namespace Fusebox.Desktop.Audio;

/// <summary>16-bit mono PCM WAV files: how the synthesised clips are written out to be listened to and checked.</summary>
public static class WavFile
{
    public static void Write(string path, short[] samples, int sampleRate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (short s in samples)
            w.Write(s);
    }

    /// <summary>The samples and rate of a file <see cref="Write"/> made (mono, 16-bit, one data chunk after "fmt ").</summary>
    public static (short[] samples, int sampleRate) Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        r.ReadBytes(24);
        int rate = r.ReadInt32();
        r.ReadBytes(12);
        int bytes = r.ReadInt32();
        var samples = new short[bytes / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = r.ReadInt16();
        return (samples, rate);
    }
}
