using System.Text;

namespace Kestrune;

/// <summary>
/// Writes and reads 16-bit mono WAV files, so a synthesised clip can be listened to outside the
/// game and its samples checked after the round trip.
/// </summary>
public static class SoundWav
{
    public static void Write(string path, SoundClip clip) => Write(path, clip.Samples, clip.SampleRate);

    public static void Write(string path, float[] samples, int rate) => File.WriteAllBytes(path, Encode(samples, rate));

    /// <summary>The whole file in memory: a 44-byte header, then the samples.</summary>
    public static byte[] Encode(float[] samples, int rate)
    {
        using var stream = new MemoryStream(44 + samples.Length * 2);
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            int bytes = samples.Length * 2;
            w.Write(Encoding.ASCII.GetBytes("RIFF"));
            w.Write(36 + bytes);
            w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write(Encoding.ASCII.GetBytes("data"));
            w.Write(bytes);
            foreach (float s in samples)
                w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        }
        return stream.ToArray();
    }

    /// <summary>The samples of a 16-bit mono file written by <see cref="Write(string, float[], int)"/>, −1..1; null for any other file.</summary>
    public static float[]? Read(string path, out int rate)
    {
        rate = 0;
        using var r = new BinaryReader(File.OpenRead(path), Encoding.ASCII);
        if (r.BaseStream.Length < 44 || Encoding.ASCII.GetString(r.ReadBytes(4)) != "RIFF")
            return null;
        r.ReadInt32();
        if (Encoding.ASCII.GetString(r.ReadBytes(8)) != "WAVEfmt " || r.ReadInt32() != 16 || r.ReadInt16() != 1 || r.ReadInt16() != 1)
            return null;
        rate = r.ReadInt32();
        r.ReadInt32();
        r.ReadInt16();
        if (r.ReadInt16() != 16 || Encoding.ASCII.GetString(r.ReadBytes(4)) != "data")
            return null;
        int count = Math.Min(r.ReadInt32(), (int)(r.BaseStream.Length - 44)) / 2;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
            samples[i] = r.ReadInt16() / (float)short.MaxValue;
        return samples;
    }
}
