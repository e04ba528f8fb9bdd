using System.Buffers.Binary;
using Tarn.Host;

namespace Spotless.Content.Tables;

/// <summary>
/// The shipped sound clips: every WAV file of "Content/Sounds" is an audio clip at "Sounds/" + its
/// name ("Sounds/Splash" is Content/Sounds/Splash.wav), as the sound table's AudioPath names them.
/// </summary>
public static class SoundClips
{
    public const string Folder = "Sounds";

    public static void Register(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var dir = Path.Combine(store.ContentFolder, Folder);
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*.wav"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            store.Register(Folder + "/" + name, () => new AudioClip(name, file, WaveLengthSeconds(file)));
        }
    }

    /// <summary>Length of a PCM WAV file in seconds, from its header; fails on a file that is not one.</summary>
    public static float WaveLengthSeconds(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> head = stackalloc byte[12];
        if (stream.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{path} is not a WAV file");
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        var byteRate = 0u;
        while (stream.Read(chunk) == 8)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16 || stream.Read(fmt) != 16) break;
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                stream.Seek(size - 16 + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (byteRate == 0) break;
                return (float)((double)size / byteRate);
            }
            else
            {
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        throw new InvalidDataException($"{path} has no readable format and data chunks");
    }
}
