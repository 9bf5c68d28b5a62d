using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Shared;

namespace Warhold.Music;

/// <summary>
/// The rendered tracks kept in the data folder, so a later start has its music at once instead of after a
/// render. The file is named by a hash of everything the samples follow from — the score, the instruments and
/// <see cref="Version"/> — so a changed score or band is rendered anew and never heard stale. A file that does not
/// read back exactly (cut short, another version, the wrong shape) is ignored and replaced.
/// </summary>
public static class MusicCache
{
    /// <summary>Raise when the synthesiser or a part's effects change: they shape the samples but are not in the hash.</summary>
    public const int Version = 1;

    public const string Folder = "music";

    private const string Extension = ".pcm";

    private static readonly byte[] Magic = "WHMUSIC1"u8.ToArray();

    private const int HeaderBytes = 8 + 5 * 4;

    /// <summary>The cache file's name for <paramref name="score"/> at <paramref name="sampleRate"/>.</summary>
    public static string FileName(MusicScore score, int sampleRate)
    {
        var text = new StringBuilder();
        text.Append(Version).Append('|').Append(sampleRate).Append('|');
        text.Append(JsonSerializer.Serialize(score, KeyOptions)).Append('|');
        text.Append(MusicInstruments.Describe());
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 12)) + Extension;
    }

    private static readonly JsonSerializerOptions KeyOptions = new() { IncludeFields = true };

    /// <summary>The tracks kept for this score, or null when there are none usable.</summary>
    public static AudioClip[]? TryLoad(string folder, MusicScore score, int sampleRate, Log log)
    {
        string path = Path.Combine(folder, FileName(score, sampleRate));
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The music cache {path} cannot be read, the music is rendered anew: {e.Message}");
            return null;
        }
        AudioClip[]? clips = Decode(bytes, sampleRate);
        if (clips == null) log.Warning($"The music cache {path} is damaged or of another version; the music is rendered anew.");
        return clips;
    }

    /// <summary>Keeps <paramref name="clips"/> for this score and removes the files of earlier scores. Failure is logged, never thrown: the music plays anyway.</summary>
    public static void Store(string folder, MusicScore score, AudioClip[] clips, Log log)
    {
        string name = FileName(score, clips[0].SampleRate);
        try
        {
            AtomicFile.Write(Path.Combine(folder, name), Encode(clips));
            foreach (string old in Directory.GetFiles(folder, "*" + Extension))
                if (Path.GetFileName(old) != name) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The music could not be kept in {folder} (it is rendered again next start): {e.Message}");
        }
    }

    private static byte[] Encode(AudioClip[] clips)
    {
        AudioClip first = clips[0];
        int values = first.FrameCount * first.Channels;
        var bytes = new byte[HeaderBytes + clips.Length * values * 2];
        Magic.CopyTo(bytes, 0);
        Span<byte> header = bytes.AsSpan(8);
        BinaryPrimitives.WriteInt32LittleEndian(header, Version);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], clips.Length);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], first.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], first.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], first.FrameCount);
        int at = HeaderBytes;
        foreach (AudioClip c in clips)
        {
            if (c.FrameCount != first.FrameCount || c.Channels != first.Channels || c.SampleRate != first.SampleRate)
                throw new ArgumentException("The tracks differ in shape.", nameof(clips));
            foreach (float s in c.Samples)
            {
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at), WavFile.ToPcm16(s));
                at += 2;
            }
        }
        return bytes;
    }

    private static AudioClip[]? Decode(byte[] bytes, int sampleRate)
    {
        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 8).SequenceEqual(Magic)) return null;
        ReadOnlySpan<byte> header = bytes.AsSpan(8);
        int version = BinaryPrimitives.ReadInt32LittleEndian(header);
        int tracks = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        int channels = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        int frames = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        if (version != Version || tracks != 3 || channels is not (1 or 2) || rate != sampleRate || frames <= 0) return null;
        long values = (long)frames * channels;
        if (bytes.Length != HeaderBytes + tracks * values * 2) return null;
        var clips = new AudioClip[tracks];
        int at = HeaderBytes;
        for (int t = 0; t < tracks; t++)
        {
            var samples = new float[values];
            for (int i = 0; i < samples.Length; i++, at += 2)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / 32767f;
            clips[t] = new AudioClip(((BackgroundMusic)t).ToString(), samples, channels, rate);
        }
        return clips;
    }
}
