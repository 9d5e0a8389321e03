namespace Brightward.Desktop.Tests.Window;

/// <summary>Reads the PCM of a RIFF/WAVE file (plain or extensible header), walking its chunks.</summary>
public static class WaveFile
{
    public static (int bitsPerSample, short[] samples) ReadPcm(byte[] data)
    {
        if (data.Length < 12 || System.Text.Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || System.Text.Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw new InvalidDataException("not a WAVE file");
        int bits = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            // The wave driver may leave the data size unset while recording: take what is there.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt ") bits = BitConverter.ToInt16(data, body + 14);
            if (id == "data")
            {
                if (bits != 16) return (bits, Array.Empty<short>());
                var samples = new short[size / 2];
                Buffer.BlockCopy(data, body, samples, 0, samples.Length * 2);
                return (bits, samples);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
