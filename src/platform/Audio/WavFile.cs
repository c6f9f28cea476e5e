using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>Writes mono 16-bit PCM WAV files (the form Raylib streams music from and audio tools read).</summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    /// <summary>Size in bytes of the WAV form of <paramref name="buffer"/>.</summary>
    public static int ByteLength(PcmBuffer buffer) => HeaderSize + buffer.FrameCount * 2;

    /// <summary>Encodes the buffer as a complete WAV file into <paramref name="destination"/> (at least <see cref="ByteLength"/> bytes).</summary>
    public static void Encode(PcmBuffer buffer, Span<byte> destination)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int dataBytes = buffer.FrameCount * 2;
        if (destination.Length < HeaderSize + dataBytes) throw new ArgumentException("destination is too short for the WAV file", nameof(destination));
        "RIFF"u8.CopyTo(destination);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(destination[8..]);
        "fmt "u8.CopyTo(destination[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(destination[20..], 1);              // PCM
        BinaryPrimitives.WriteInt16LittleEndian(destination[22..], 1);              // mono
        BinaryPrimitives.WriteInt32LittleEndian(destination[24..], buffer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(destination[28..], buffer.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(destination[32..], 2);              // block align
        BinaryPrimitives.WriteInt16LittleEndian(destination[34..], 16);             // bits per sample
        "data"u8.CopyTo(destination[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(destination[40..], dataBytes);
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(destination.Slice(HeaderSize, dataBytes));
        PcmBuffer.ToPcm16(buffer.Samples, samples);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
        }
    }

    public static byte[] Encode(PcmBuffer buffer)
    {
        var bytes = new byte[ByteLength(buffer)];
        Encode(buffer, bytes);
        return bytes;
    }

    /// <summary>Writes the buffer as a WAV file at <paramref name="path"/>, creating its folder and replacing any file there.</summary>
    public static void Write(string path, PcmBuffer buffer)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Written beside and moved into place, so a reader (or a second writer) never sees half a file.
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, Encode(buffer));
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
