namespace Brightward.Desktop.Tests.Window;

/// <summary>OpenAL Soft's wave driver records what the game plays: the demo's opening chime must be in it.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioCaptureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("bw-audio-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [SkippableFact]
    public void The_opening_chime_reaches_the_sound_device()
    {
        var missing = HostExecutable.MissingForWindow();
        Skip.If(missing != null, missing);
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\nsample-type=int16\nfrequency=44100\nchannels=mono\n[wave]\nfile={wav}\n");

        // Real time (fixed step): the capture runs at the pace of the sound, so give the chime a second and a half.
        var run = HostExecutable.UnderXvfb($"$GAME --scene demo --Host:Frames=100 --App:DataFolder='{dir}/data'\n",
            "1280x1100", TimeSpan.FromSeconds(60), new Dictionary<string, string> { ["ALSOFT_CONF"] = conf });

        Assert.Equal(0, run.exitCode);
        Assert.DoesNotContain("runs silent", run.output);
        var (bits, samples) = WaveFile.ReadPcm(File.ReadAllBytes(wav));
        Assert.Equal(16, bits);
        Assert.True(samples.Length > 44100 / 2, $"only {samples.Length} samples");
        int peak = samples.Max(s => Math.Abs((int)s));
        Assert.True(peak > 1000, $"peak {peak}: silence");
    }
}
