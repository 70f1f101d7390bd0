/*
 * Makes sound, film and turntable images, leaving the compression of sound and film to outside
 * tools started through Run. Sound travels between the methods as mono float samples at
 * SampleRate: Speak reads them back from the tools, while Instrument and MusicBed add notes into a
 * buffer with Strike and Bow and finish with FadeAndNormalise. Mix lays two such arrays together,
 * and Mp3 and Video write them to a raw file for ffmpeg. Temporary files get a fresh GUID name in
 * the work folder and are deleted in a finally block. Turntable uses no tool: it renders its
 * frames in parallel and zips them in memory.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Quillon.DevServer.Generator;

/// <summary>Sounds, films and image sequences: espeak-ng, sox and ffmpeg do the encoding.</summary>
internal static class Media
{
    /// <summary>
    /// The sample arrays carry no rate of their own, so the synthesis and the tool arguments must
    /// both use this value or pitch and length would shift.
    /// </summary>
    public const int SampleRate = 44100;

    /// <summary>Runs a tool to completion; its output is kept only for the error message.</summary>
    public static void Run(string file, IEnumerable<string> args, Action<Stream> stdin = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        // Each entry reaches the tool as one argument without shell quoting, so spoken text with
        // spaces or quotes stays whole.
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
        // Both readers start before anything is written to stdin. A tool that filled an unread
        // output pipe would stop, and this side would then wait for it for ever.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        if (stdin != null)
        {
            try
            {
                stdin(process.StandardInput.BaseStream);
            }
            finally
            {
                // Closing the stream is what tells the tool that its input has ended, so it has to
                // happen before the wait below, and also when the callback throws.
                process.StandardInput.Close();
            }
        }
        // The time limit starts counting here, after the stdin callback has returned. For Video it
        // therefore covers what ffmpeg still has to do after the last frame is handed over.
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            // The argument true also ends child processes that the tool started.
            process.Kill(true);
            throw new TimeoutException($"{file} took longer than {timeoutSeconds} s.");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {errors.Result.Trim()}");
        // Waits for the stdout reader to finish before the process is disposed.
        _ = output.Result;
    }

    /// <summary>
    /// Looks for a file of that name in each PATH folder, split at colons as on Unix. It checks
    /// existence, not the right to execute, and an unset PATH gives false.
    /// </summary>
    public static bool Available(string tool)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (folder.Length > 0 && File.Exists(Path.Combine(folder, tool)))
                return true;
        return false;
    }

    /// <summary>Thai speech as raw 32-bit float mono samples at 44.1 kHz: espeak-ng, then sox.</summary>
    public static float[] Speak(string text, string work)
    {
        Directory.CreateDirectory(work);
        // A unique name lets several calls use the same work folder at once without overwriting
        // each other's files.
        string id = Guid.NewGuid().ToString("N");
        string wav = Path.Combine(work, id + ".wav"), raw = Path.Combine(work, id + ".f32");
        try
        {
            Run("espeak-ng", ["-v", "th", "-s", "165", "-w", wav, text]);
            // sox brings the speech to one channel at SampleRate and writes it without a header,
            // so the file holds nothing but samples for ReadF32.
            Run("sox", [wav, "-t", "raw", "-e", "floating-point", "-b", "32", "-L", "-c", "1", "-r", SampleRate.ToString(), raw]);
            return ReadF32(File.ReadAllBytes(raw));
        }
        finally
        {
            // File.Delete accepts a missing file, so if the first tool fails before writing
            // anything, its own exception still reaches the caller.
            File.Delete(wav);
            File.Delete(raw);
        }
    }

    /// <summary>
    /// The length is cut to a multiple of 4 because Cast needs whole floats: 10 bytes give 2
    /// samples. The bytes are taken in the machine's own order.
    /// </summary>
    public static float[] ReadF32(byte[] bytes) => MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, bytes.Length / 4 * 4)).ToArray();

    public static byte[] F32(float[] samples)
    {
        // Little-endian on every platform this runs on; written explicitly all the same.
        var bytes = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), BitConverter.IsLittleEndian ? samples[i] : BitConverter.Int32BitsToSingle(System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(BitConverter.SingleToInt32Bits(samples[i]))));
        return bytes;
    }

    public static byte[] Mp3(float[] samples, string work)
    {
        Directory.CreateDirectory(work);
        string id = Guid.NewGuid().ToString("N");
        string raw = Path.Combine(work, id + ".f32"), mp3 = Path.Combine(work, id + ".mp3");
        try
        {
            File.WriteAllBytes(raw, F32(samples));
            // A raw file has no header, so format, rate and channel count must be given before its
            // -i. The options that drop metadata, tags and the Xing header keep encoder stamps out
            // of the result.
            Run("ffmpeg", ["-v", "error", "-y", "-f", "f32le", "-ar", SampleRate.ToString(), "-ac", "1", "-i", raw,
                "-c:a", "libmp3lame", "-b:a", "128k", "-map_metadata", "-1", "-id3v2_version", "0", "-write_xing", "0",
                "-fflags", "+bitexact", "-flags", "+bitexact", mp3]);
            return File.ReadAllBytes(mp3);
        }
        finally
        {
            File.Delete(raw);
            File.Delete(mp3);
        }
    }

    // ------------------------------------------------------------------ instruments

    /// <summary>A short piece for an instrument, made from additive partials.</summary>
    public static float[] Instrument(Motif motif, Rng rng, double seconds = 12)
    {
        int n = (int)(seconds * SampleRate);
        var output = new float[n];
        // The Thai seven-tone scale is close to equal steps of 1/7 octave; a pentatonic subset sings.
        double Tone(int step) => 392.0 * Math.Pow(2, step / 7.0);
        // Steps of the Tone scale, where 0 is 392 Hz, 7 is the octave at 784 Hz and -1 is about
        // 355 Hz.
        int[] melody = [0, 2, 3, 4, 6, 7, 6, 4, 3, 2, 0, -1, 0, 2, 4, 3, 2, 0];
        switch (motif)
        {
            case Motif.Ranat:
            {
                double t = 0.2;
                int i = 0;
                while (t < seconds - 1)
                {
                    // Every second pass through the 18 notes is raised by seven steps, an octave:
                    // notes 0 to 17 are low, 18 to 35 high.
                    int step = melody[i % melody.Length] + (i / melody.Length % 2) * 7;
                    Strike(output, t, Tone(step), 0.35, [1, 3.93, 9.5], [1, 0.35, 0.12], 5.5);
                    Strike(output, t, Tone(step - 7), 0.25, [1, 3.93], [1, 0.3], 5.0);
                    // The fourth note of each group is held twice as long, so a group lasts 3 *
                    // 0.18 + 0.36 = 0.9 s.
                    t += i % 4 == 3 ? 0.36 : 0.18;
                    i++;
                }
                break;
            }
            case Motif.GongCircle:
            {
                double t = 0.2;
                int i = 0;
                while (t < seconds - 2)
                {
                    // Stepping by 3 through 18 notes visits indices 0, 3, 6, 9, 12 and 15 and then
                    // repeats, which gives the steps 0, 4, 6, 2, 0, 3.
                    int step = melody[(i * 3) % melody.Length];
                    Strike(output, t, Tone(step) / 2, 0.3, [1, 2.0, 2.76, 5.4], [1, 0.5, 0.35, 0.1], 1.4, beat: 1.8);
                    t += 0.42;
                    i++;
                }
                break;
            }
            case Motif.Fiddle:
            {
                double t = 0.3;
                int i = 0;
                while (t < seconds - 1.5)
                {
                    // Two short notes and a long one: 0.6, 0.6, 1.2 s. The next note starts where
                    // this one ends.
                    double length = i % 3 == 2 ? 1.2 : 0.6;
                    Bow(output, t, length, Tone(melody[i % melody.Length] - 7), 0.22);
                    t += length;
                    i++;
                }
                break;
            }
            default:
            {
                // Free reeds: a drone and a melody above it, breathing in and out.
                Bow(output, 0.2, seconds - 0.6, Tone(-7), 0.12, reed: true);
                Bow(output, 0.2, seconds - 0.6, Tone(-3), 0.08, reed: true);
                double t = 0.4;
                int i = 0;
                while (t < seconds - 1)
                {
                    double length = i % 2 == 0 ? 0.4 : 0.8;
                    Bow(output, t, length, Tone(melody[i % melody.Length]), 0.16, reed: true);
                    t += length;
                    i++;
                }
                break;
            }
        }
        // Must come last: overlapping notes add up in the buffer and can pass 1 until they are
        // scaled here.
        FadeAndNormalise(output, 0.8f);
        return output;
    }

    /// <summary>
    /// Adds one struck note into the buffer, a decaying sine for each ratio. The gains array needs
    /// an entry for each ratio, and whatever runs past the end of the buffer is cut off.
    /// </summary>
    static void Strike(float[] output, double start, double frequency, double amplitude, double[] ratios, double[] gains, double decay, double beat = 0)
    {
        int s0 = (int)(start * SampleRate);
        // After 6 / decay seconds the first partial has fallen to e^-6, about 0.25 percent, so
        // stopping is inaudible. Decay 5.5 gives 1.09 s; decay 1.4 would give 4.29 s and is held
        // to 4.
        int length = (int)(Math.Min(4.0, 6.0 / decay) * SampleRate);
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = frequency * ratios[k];
            // Partials above 17640 Hz are left out. That stays under half the sample rate, 22050
            // Hz, beyond which they would fold back as false tones.
            if (f > SampleRate / 2.5) continue;
            // Higher partials die sooner: the third one, k = 2, decays 2.6 times as fast as the
            // first.
            double d = decay * (1 + k * 0.8);
            for (int i = 0; i < length && s0 + i < output.Length; i++)
            {
                double t = i / (double)SampleRate;
                // The second factor ramps up over 1/800 s, so the note does not start with a
                // click.
                double env = Math.Exp(-t * d) * Math.Min(1, t * 800);
                double wobble = beat > 0 ? 1 + 0.3 * Math.Sin(Math.Tau * beat * t) : 1;
                output[s0 + i] += (float)(amplitude * gains[k] * env * wobble * Math.Sin(Math.Tau * f * t));
            }
        }
    }

    static void Bow(float[] output, double start, double length, double frequency, double amplitude, bool reed = false)
    {
        int s0 = (int)(start * SampleRate), count = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < count && s0 + i < output.Length; i++)
        {
            double t = i / (double)SampleRate;
            // Fades in over 0.08 s and out over the last 0.12 s. A 0.4 s note is at full strength
            // from 0.08 to 0.28 s.
            double env = Math.Min(1, t / 0.08) * Math.Min(1, (length - t) / 0.12);
            double vibrato = reed ? 0.002 * Math.Sin(Math.Tau * 4.5 * t) : 0.006 * Math.Sin(Math.Tau * 5.5 * t) * Math.Min(1, t * 3);
            // The phase is summed sample by sample because vibrato keeps changing the frequency.
            // Multiplying frequency by t instead would make the pitch swing grow wider as the note
            // goes on.
            phase += Math.Tau * frequency * (1 + vibrato) / SampleRate;
            double v = 0;
            int harmonics = reed ? 9 : 12;
            // Harmonics weaken as 1/k. For a reed the even ones are a further 2.5 times weaker,
            // which gives its hollow tone, and those at 17640 Hz or above are skipped as in
            // Strike.
            for (int k = 1; k <= harmonics; k++)
                if (frequency * k < SampleRate / 2.5)
                    v += Math.Sin(phase * k) / (reed ? (k % 2 == 0 ? k * 2.5 : k) : k * 1.3);
            output[s0 + i] += (float)(amplitude * env * v * 0.6);
        }
    }

    static void FadeAndNormalise(float[] samples, float peak)
    {
        // Starting just above zero keeps the division below finite for a silent buffer.
        float max = 1e-6f;
        foreach (float s in samples) max = Math.Max(max, Math.Abs(s));
        float gain = peak / max;
        int fade = SampleRate / 4;
        for (int i = 0; i < samples.Length; i++)
        {
            // Ramps over a quarter of a second at both ends, so the first and last samples become
            // 0. The gain was measured before the fade, so a peak lying inside a ramp ends below
            // the target.
            float env = Math.Min(1, Math.Min(i / (float)fade, (samples.Length - 1 - i) / (float)fade));
            samples[i] *= gain * Math.Max(0, env);
        }
    }

    /// <summary>A soft pad under a film: a few slow chords.</summary>
    public static float[] MusicBed(double seconds, Rng rng)
    {
        int n = (int)(seconds * SampleRate);
        var output = new float[n];
        double root = 196.0 * Math.Pow(2, rng.Int(0, 5) / 7.0);
        double[][] chords = [[1, 1.5, 2], [1.125, 1.5, 2.25], [0.89, 1.33, 2], [1, 1.5, 2]];
        double chordLength = seconds / chords.Length;
        // Each chord sounds 0.3 s into the next, so its fade-out overlaps the new chord's fade-in
        // and leaves no gap. The last one is cut by the end of the buffer, where the final fade
        // hides it.
        for (int c = 0; c < chords.Length; c++)
            foreach (double ratio in chords[c])
                Bow(output, c * chordLength, chordLength + 0.3, root * ratio, 0.05, reed: true);
        FadeAndNormalise(output, 0.35f);
        return output;
    }

    /// <summary>
    /// Adds b to a, starting at sample offsetB: 22050 delays b by half a second. Outside its own
    /// range each input counts as silence, and sums beyond -1 to 1 are clipped.
    /// </summary>
    public static float[] Mix(float[] a, float[] b, int offsetB, int length)
    {
        var result = new float[length];
        for (int i = 0; i < length; i++)
        {
            float v = (i < a.Length ? a[i] : 0) + (i - offsetB >= 0 && i - offsetB < b.Length ? b[i - offsetB] : 0);
            result[i] = Math.Clamp(v, -1, 1);
        }
        return result;
    }

    // ------------------------------------------------------------------ film

    /// <summary>
    /// An H.264 + AAC MP4: frames drawn by <paramref name="drawFrame"/> are piped to ffmpeg as raw RGBA,
    /// the sound comes from a raw float file.
    /// </summary>
    public static byte[] Video(int width, int height, int fps, double seconds, Action<SKCanvas, float> drawFrame, float[] sound, string work)
    {
        Directory.CreateDirectory(work);
        string id = Guid.NewGuid().ToString("N");
        string raw = Path.Combine(work, id + ".f32"), mp4 = Path.Combine(work, id + ".mp4");
        // Math.Round sends halves to the even number: 2.5 s at 25 fps is 62.5 and gives 62 frames.
        int frames = (int)Math.Round(seconds * fps);
        try
        {
            File.WriteAllBytes(raw, F32(sound));
            // The frames on stdin are input 0 and the sound file is input 1, as the two -map
            // options expect. Width and height must be even, because yuv420p stores colour at half
            // size. The invariant culture keeps a decimal point in -t, which also cuts sound that
            // runs longer.
            Run("ffmpeg", ["-v", "error", "-y",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString(), "-i", "pipe:0",
                "-f", "f32le", "-ar", SampleRate.ToString(), "-ac", "1", "-i", raw,
                "-map", "0:v", "-map", "1:a",
                "-c:v", "libx264", "-preset", "medium", "-crf", "22", "-pix_fmt", "yuv420p", "-threads", "2",
                "-c:a", "aac", "-b:a", "96k", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "-map_metadata", "-1", "-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
                "-movflags", "+faststart", mp4], stdin =>
            {
                // One bitmap and one buffer serve the whole film. The canvas is cleared for each
                // frame, so drawFrame has to paint the complete picture for its time, and is
                // disposed before the pixels are copied.
                using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
                var buffer = new byte[width * height * 4];
                for (int f = 0; f < frames; f++)
                {
                    using (var canvas = new SKCanvas(bitmap))
                    {
                        canvas.Clear(SKColors.Black);
                        drawFrame(canvas, f / (float)fps);
                    }
                    Marshal.Copy(bitmap.GetPixels(), buffer, 0, buffer.Length);
                    // Blocks while the pipe is full, so ffmpeg sets the pace and frames do not
                    // pile up in memory.
                    stdin.Write(buffer, 0, buffer.Length);
                }
            }, 300);
            return File.ReadAllBytes(mp4);
        }
        finally
        {
            File.Delete(raw);
            File.Delete(mp4);
        }
    }

    // ------------------------------------------------------------------ image sequences

    /// <summary>36 frames of the model turning 10 degrees each, as frame_01.png .. frame_36.png in a zip.</summary>
    public static byte[] Turntable(ModelNode model, int size, Vector3 backdrop, uint seed)
    {
        var (min, max) = model.Bounds(Matrix4x4.Identity);
        // The model turns about the vertical line through the centre of its bounding box. The
        // radius below is the distance of its farthest vertex from that line, so a cylinder of
        // that radius holds the model at any angle.
        var axis = new Vector3((min.X + max.X) / 2, 0, (min.Z + max.Z) / 2);
        float radius = 0;
        foreach (var (node, world) in model.Walk(Matrix4x4.Identity))
            foreach (var part in node.Parts)
                foreach (var p in part.Mesh.Positions)
                {
                    var w = Vector3.Transform(p, world) - axis;
                    radius = MathF.Max(radius, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
                }
        // Frame the whole turn at once, so the object does not jump between frames.
        var bounds = (new Vector3(axis.X - radius, min.Y, axis.Z - radius), new Vector3(axis.X + radius, max.Y, axis.Z + radius));
        // Rendered once and shared by the frames, so the background stays still while the object
        // turns.
        var back = Studio.Backdrop(size, size, backdrop * 0.55f, Vector3.Min(backdrop * 1.45f, new Vector3(0.85f)), seed);
        var frames = new byte[36][];
        // Each iteration writes its own slot, so no lock is needed and the frames keep their order
        // whichever finishes first.
        Parallel.For(0, 36, i =>
        {
            // System.Numerics applies the left matrix first: move the axis to the origin, turn,
            // move back. Frame index 9 is turned by 90 degrees.
            var turn = Matrix4x4.CreateTranslation(-axis) * Matrix4x4.CreateRotationY(i * 10 * MathF.PI / 180) * Matrix4x4.CreateTranslation(axis);
            var shot = Rasterizer.Render(model, new StudioView(size, size, 2, Margin: 0.9f), turn, bounds);
            using var bitmap = Studio.OnBackdrop(shot, back).ToBitmap(false);
            frames[i] = Encode.Png(bitmap);
        });
        using var stream = new MemoryStream();
        // The archive's directory is written when zip is disposed, so this block has to close
        // before the stream is turned into an array.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < 36; i++)
            {
                // A fixed time stamp keeps the archive identical from run to run.
                var entry = zip.CreateEntry($"frame_{i + 1:00}.png", CompressionLevel.NoCompression);
                // Set before Open, since an entry being created does not accept a new time once
                // writing has begun.
                entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var entryStream = entry.Open();
                entryStream.Write(frames[i]);
            }
        }
        return stream.ToArray();
    }
}
