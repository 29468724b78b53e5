using Platform;

namespace TruckGame.Settings;

/// <summary>
/// The game's two music loops, written as note lists and played by a few small instruments made of sine
/// waves and noise. Each loop is streamed: samples are made as they are mixed, from the position alone, so the
/// loop's end flows into its start (notes still ringing at the end carry over into the start) without a click.
/// </summary>
public static class MusicTracks
{
    public const int Rate = 44100;

    /// <summary>Calm and open, for the menu and garage: pads, a plucked arpeggio, a soft beat. A minor, 84 bpm.</summary>
    public static AudioClip Menu() => Song.MenuTheme().ToClip("Menu Theme");

    /// <summary>Driving music: kick and snare, a busy bass, chords and a hook that comes back. E minor, 120 bpm.</summary>
    public static AudioClip Gameplay() => Song.DriveTheme().ToClip("Drive Theme");

    public enum Voice { Kick, Snare, Hat, Bass, Pad, Pluck, Lead }

    public readonly record struct Note(Voice Voice, int Step, float Steps, int Midi, float Velocity);

    /// <summary>A loop of bars of 16 steps, and how it sounds at any sample.</summary>
    public sealed class Song
    {
        readonly List<Note> notes = new();
        readonly double stepSeconds;
        readonly int bars;
        Note[] sorted = Array.Empty<Note>();

        /// <summary>The whole mix's level, so each song peaks a little under full scale.</summary>
        public float Gain = 1f;

        public Song(float bpm, int bars)
        {
            stepSeconds = 60.0 / bpm / 4.0;
            this.bars = bars;
        }

        public long Length => (long)Math.Round(bars * 16 * stepSeconds * Rate);
        public IReadOnlyList<Note> Notes => notes;

        public void Add(Voice v, int step, float steps, int midi = 0, float velocity = 1f) =>
            notes.Add(new Note(v, step, steps, midi, velocity));

        public AudioClip ToClip(string name)
        {
            sorted = notes.OrderBy(n => n.Step).ToArray();
            return new AudioClip(name, Length, Rate, Render);
        }

        /// <summary>Adds the samples from <paramref name="position"/> on; notes from the loop before ring on into its start.</summary>
        public void Render(long position, Span<float> into)
        {
            long length = Length;
            long end = position + into.Length;
            foreach (var n in sorted)
            {
                long start = (long)Math.Round(n.Step * stepSeconds * Rate);
                long stop = start + (long)((n.Steps * stepSeconds + Release(n.Voice)) * Rate);
                AddNote(n, start, stop, position, end, into, length);
                if (stop > length) AddNote(n, start - length, stop - length, position, end, into, length);
            }
        }

        void AddNote(in Note n, long start, long stop, long from, long to, Span<float> into, long length)
        {
            long a = Math.Max(start, from), b = Math.Min(stop, to);
            if (a >= b) return;
            double gate = n.Steps * stepSeconds;
            double freq = n.Midi == 0 ? 0.0 : 440.0 * Math.Pow(2.0, (n.Midi - 69) / 12.0);
            for (long s = a; s < b; s++)
            {
                double t = (s - start) / (double)Rate;
                long at = ((s % length) + length) % length;
                into[(int)(s - from)] += Sample(n.Voice, t, freq, gate, at) * n.Velocity * Gain;
            }
        }

        static double Release(Voice v) => v switch
        {
            Voice.Kick => 0.35, Voice.Snare => 0.25, Voice.Hat => 0.06,
            Voice.Bass => 0.06, Voice.Pad => 0.7, Voice.Pluck => 0.5, _ => 0.12,
        };

        static float Sample(Voice v, double t, double f, double gate, long at) => v switch
        {
            Voice.Kick => Kick(t),
            Voice.Snare => Snare(t, at),
            Voice.Hat => Hat(t, at),
            Voice.Bass => Bass(t, f, gate),
            Voice.Pad => Pad(t, f, gate),
            Voice.Pluck => Pluck(t, f),
            _ => Lead(t, f, gate),
        };

        // ---- instruments ----

        static float Sin(double cycles) => MathF.Sin((float)((cycles - Math.Floor(cycles)) * Math.Tau));

        /// <summary>Rises over <paramref name="attack"/>, holds while the key is down, falls over <paramref name="release"/>.</summary>
        static float Envelope(double t, double attack, double gate, double release)
        {
            double up = Math.Min(1.0, t / attack);
            double down = t < gate ? 1.0 : Math.Max(0.0, 1.0 - (t - gate) / release);
            return (float)(up * down);
        }

        static float Kick(double t)
        {
            // The pitch falls from about 140 Hz to 48 Hz; the phase is the integral of that fall.
            double phase = 48.0 * t + 92.0 / 28.0 * (1.0 - Math.Exp(-28.0 * t));
            return Sin(phase) * (float)(Math.Exp(-8.0 * t) * Math.Min(1.0, t * 600.0)) * 0.9f;
        }

        static float Snare(double t, long at) =>
            (Noise(at) * 0.55f * (float)Math.Exp(-20.0 * t) + Sin(185.0 * t) * 0.35f * (float)Math.Exp(-28.0 * t))
            * (float)Math.Min(1.0, t * 900.0);

        static float Hat(double t, long at) => (Noise(at) - Noise(at - 1)) * 0.16f * (float)Math.Exp(-55.0 * t) * (float)Math.Min(1.0, t * 2000.0);

        static float Bass(double t, double f, double gate)
        {
            float tone = Sin(f * t) + Sin(2 * f * t) * 0.45f + Sin(3 * f * t) * 0.2f + Sin(4 * f * t) * 0.08f;
            return tone * Envelope(t, 0.006, gate, 0.06) * (0.75f + 0.25f * (float)Math.Exp(-6.0 * t)) * 0.32f;
        }

        static float Pad(double t, double f, double gate)
        {
            float tone = Sin(f * t) + Sin(f * 1.004 * t) * 0.6f + Sin(2 * f * 0.998 * t) * 0.25f;
            return tone * Envelope(t, 0.35, gate, 0.7) * 0.09f;
        }

        static float Pluck(double t, double f)
        {
            float tone = Sin(f * t) + Sin(2 * f * t) * 0.4f * (float)Math.Exp(-6.0 * t) + Sin(3 * f * t) * 0.2f * (float)Math.Exp(-10.0 * t);
            return tone * (float)(Math.Exp(-4.5 * t) * Math.Min(1.0, t * 250.0) * Math.Max(0.0, 1.0 - t / 0.9)) * 0.2f;
        }

        static float Lead(double t, double f, double gate)
        {
            // A little vibrato once the note has settled.
            double wobble = 0.004 * Math.Min(1.0, t * 3.0) * Math.Sin(t * Math.Tau * 5.5);
            double c = f * t * (1.0 + wobble);
            float tone = Sin(c) + Sin(3 * c) * 0.22f + Sin(5 * c) * 0.08f + Sin(2 * c) * 0.15f;
            return tone * Envelope(t, 0.012, gate, 0.12) * 0.13f;
        }

        /// <summary>White noise as a function of the sample's place in the loop, so it repeats exactly with it.</summary>
        static float Noise(long at)
        {
            uint x = (uint)at * 747796405u + 2891336453u;
            x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
            x = (x >> 22) ^ x;
            return x / (float)uint.MaxValue * 2f - 1f;
        }

        // ---- the two songs ----

        public static Song MenuTheme()
        {
            var s = new Song(84f, 8) { Gain = 0.75f };
            // Am, F, C, G: two bars each.
            int[][] chords = { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
            int[] roots = { 45, 41, 48, 43 };
            for (int c = 0; c < 4; c++)
            {
                int bar = c * 2, at = bar * 16;
                foreach (var m in chords[c]) s.Add(Voice.Pad, at, 31.5f, m, 1f);
                s.Add(Voice.Bass, at, 6, roots[c], 0.8f);
                s.Add(Voice.Bass, at + 8, 2, roots[c], 0.6f);
                s.Add(Voice.Bass, at + 16, 6, roots[c], 0.8f);
                s.Add(Voice.Bass, at + 24, 4, roots[c] + 7, 0.6f);
                // The arpeggio climbs the chord and an octave, then comes back down.
                int[] order = { 0, 1, 2, 3, 4, 3, 2, 1 };
                for (int k = 0; k < 16; k++)
                {
                    int i = order[k % order.Length];
                    int midi = i < 3 ? chords[c][i] + 12 : chords[c][i - 3] + 24;
                    s.Add(Voice.Pluck, at + k * 2, 2, midi, k % 4 == 0 ? 0.9f : 0.65f);
                }
                for (int b = 0; b < 2; b++)
                {
                    int barAt = at + b * 16;
                    s.Add(Voice.Kick, barAt, 1, 0, 0.55f);
                    s.Add(Voice.Kick, barAt + 10, 1, 0, 0.35f);
                    s.Add(Voice.Snare, barAt + 8, 1, 0, 0.25f);
                    for (int h = 2; h < 16; h += 4) s.Add(Voice.Hat, barAt + h, 1, 0, 0.5f);
                }
            }
            return s;
        }

        public static Song DriveTheme()
        {
            var s = new Song(120f, 8) { Gain = 0.55f };
            // Em, C, G, D: a bar each, twice; the hook answers itself the second time.
            int[] roots = { 40, 36, 43, 38 };
            int[][] chords = { new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 }, new[] { 50, 54, 57 } };
            for (int bar = 0; bar < 8; bar++)
            {
                int c = bar % 4, at = bar * 16;
                for (int k = 0; k < 16; k += 4) s.Add(Voice.Kick, at + k, 1, 0, k == 0 ? 1f : 0.8f);
                s.Add(Voice.Kick, at + 14, 1, 0, 0.5f);
                s.Add(Voice.Snare, at + 4, 1, 0, 0.8f);
                s.Add(Voice.Snare, at + 12, 1, 0, 0.8f);
                if (bar == 7) { s.Add(Voice.Snare, at + 14, 1, 0, 0.5f); s.Add(Voice.Snare, at + 15, 1, 0, 0.6f); }
                for (int h = 0; h < 16; h += 2) s.Add(Voice.Hat, at + h, 1, 0, h % 4 == 2 ? 0.9f : 0.55f);
                // Eighth notes on the root, jumping an octave on the off-beats of the second half.
                for (int e = 0; e < 8; e++)
                {
                    int midi = roots[c] + (e >= 4 && e % 2 == 1 ? 12 : 0);
                    s.Add(Voice.Bass, at + e * 2, 1.6f, midi, e % 2 == 0 ? 0.95f : 0.75f);
                }
                foreach (var m in chords[c]) s.Add(Voice.Pad, at, 15.5f, m, 0.8f);
            }
            // The hook: two bars, played over bars 1-2 and, answered higher at its end, over 5-6.
            (int step, float len, int midi)[] hook =
            {
                (0, 3, 71), (3, 1, 69), (4, 2, 67), (6, 2, 69), (8, 4, 71), (12, 2, 74), (14, 2, 71),
                (16, 3, 72), (19, 1, 71), (20, 2, 69), (22, 2, 67), (24, 6, 69),
            };
            foreach (var (step, len, midi) in hook) s.Add(Voice.Lead, step, len, midi, 0.9f);
            foreach (var (step, len, midi) in hook)
                s.Add(Voice.Lead, 64 + step, len, step >= 24 ? midi + 5 : midi, 0.9f);
            return s;
        }
    }
}
