using Slowblade.Engine.Audio.Synthesis;

namespace Slowblade.Game.Sounds.Synthesis;

public static partial class SoundRecipes
{
    /// <summary>128 beats per minute is exactly 22 500 frames a beat at 48 kHz, so the bars tile the loop with no rounding.</summary>
    public const float MusicBeatsPerMinute = 128f;

    /// <summary>Eight bars of four beats: 15 s.</summary>
    public const int MusicBars = 8;

    private static readonly int[][] chords =
    [
        [57, 60, 64], // A minor
        [53, 57, 60], // F major
        [48, 52, 55], // C major
        [55, 59, 62], // G major
    ];

    private static readonly int[] bassSteps = [0, 3, 6, 8, 10, 11, 14];
    private static readonly int[] bassOctaves = [0, 0, 12, 0, 0, 12, 0];
    private static readonly int[] arpOrder = [0, 1, 2, 3, 2, 1, 0, 2];

    private static void AddMusic(List<SoundRecipe> list)
        => list.Add(new SoundRecipe("bgm", SoundCategory.Music, true, 2, Music));

    /// <summary>
    /// The level music, a seamless loop: four-on-the-floor kick, claps on two and four, swung
    /// sixteenth hats with open hats on the off-beats, a syncopated bass ducked under the kick, a
    /// wide pad over i–VI–III–VII in A minor, and a plucked arpeggio with a ping-pong echo that
    /// climbs in the second half. Every stem is written around the loop, so tails ring on into
    /// the start as they would on the second time through.
    /// </summary>
    private static float[] Music(Synth s)
    {
        s.Wrap = true;
        var beat = 60f / MusicBeatsPerMinute;
        var sixteenth = beat / 4f;
        var bar = beat * 4f;
        var frames = s.Frames(bar * MusicBars);
        var kick = new float[frames];
        var clap = new float[frames];
        var hats = new float[frames];
        var bass = new float[frames];
        var padLeft = new float[frames];
        var padRight = new float[frames];
        var arp = new float[frames];
        var duck = new float[frames];

        for (var b = 0; b < MusicBars * 4; b++)
        {
            var t = b * beat;
            s.Drop(kick, t, 150f, 46f, 0.03f, 0.16f, 1f);
            s.Burst(kick, t, 0.004f, 1500f, 6000f, 0.25f);
            var first = s.Frames(t);
            var span = s.Frames(beat);
            for (var i = 0; i < span; i++)
            {
                var x = (float)i / span;
                duck[(first + i) % frames] = 1f - (0.55f * MathF.Exp(-x * 6f) * Envelope.Rise(i / 48f));
            }

            if (b % 2 == 1)
            {
                for (var echo = 0; echo < 3; echo++)
                {
                    var delay = echo * 0.019f;
                    s.Burst(clap, t + delay, 0.05f + (echo * 0.02f), 900f, 5200f, 0.8f / (1 + echo));
                }

                s.Drop(clap, t, 230f, 180f, 0.02f, 0.05f, 0.35f);
            }
        }

        for (var step = 0; step < MusicBars * 16; step++)
        {
            var swing = step % 2 == 1 ? sixteenth * 0.12f : 0f;
            var t = (step * sixteenth) + swing;
            var accent = step % 4 == 2 ? 1f : step % 2 == 1 ? 0.55f : 0.35f;
            if (step % 4 == 2)
            {
                s.Burst(hats, t, 0.07f, 6500f, 15000f, 0.45f);
            }
            else
            {
                s.Burst(hats, t, 0.012f + (0.01f * s.Range(0f, 1f)), 7500f, 16000f, 0.5f * accent * s.Range(0.8f, 1f));
            }
        }

        for (var barIndex = 0; barIndex < MusicBars; barIndex++)
        {
            var chord = chords[barIndex / 2 % chords.Length];
            var barStart = barIndex * bar;
            for (var k = 0; k < bassSteps.Length; k++)
            {
                var note = chord[0] - 24 + bassOctaves[k];
                var start = barStart + (bassSteps[k] * sixteenth);
                s.Note(bass, start, sixteenth * 1.7f, Synth.Midi(note), 1400f, 0.003f, 0.03f, 0.55f, square: k % 3 == 1, detuneCents: 3f);
                s.Drop(bass, start, Synth.Midi(note) * 2f, Synth.Midi(note), 0.01f, 0.05f, 0.25f);
            }

            if (barIndex % 2 == 0)
            {
                for (var k = 0; k < chord.Length; k++)
                {
                    s.Note(padLeft, barStart, bar * 2f, Synth.Midi(chord[k]), 2400f, 0.35f, 0.6f, 0.16f, detuneCents: 9f);
                    s.Note(padRight, barStart, bar * 2f, Synth.Midi(chord[k] + (k == 0 ? 12 : 0)), 2400f, 0.35f, 0.6f, 0.16f, detuneCents: 11f);
                }
            }

            var lift = barIndex >= MusicBars / 2 ? 12 : 0;
            for (var step = 0; step < 16; step++)
            {
                if (step % 8 == 7 && barIndex % 2 == 1)
                {
                    continue;
                }

                var order = arpOrder[step % arpOrder.Length];
                var note = order < 3 ? chord[order] + 12 : chord[0] + 24;
                s.Note(arp, barStart + (step * sixteenth), sixteenth * 0.9f, Synth.Midi(note + lift), 4200f, 0.002f, 0.05f, 0.22f, square: true, detuneCents: 2f);
            }
        }

        var echoLeft = new float[frames];
        var echoRight = new float[frames];
        PingPong(arp, echoLeft, echoRight, s.Frames(sixteenth * 3f), 0.45f);

        var mix = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            var d = duck[i] == 0f ? 1f : duck[i];
            var centre = (1.0f * kick[i]) + (0.55f * clap[i]) + (0.8f * d * bass[i]);
            var left = centre + (0.7f * hats[i]) + (d * padLeft[i]) + (0.6f * arp[i]) + (0.4f * echoLeft[i]);
            var right = centre + (0.85f * hats[i]) + (d * padRight[i]) + (0.5f * arp[i]) + (0.4f * echoRight[i]);
            mix[2 * i] = MathF.Tanh(left * 1.2f) / 1.2f;
            mix[(2 * i) + 1] = MathF.Tanh(right * 1.2f) / 1.2f;
        }

        return mix;
    }

    /// <summary>
    /// An echo bouncing left and right, computed around the loop: three turns so that the echoes of
    /// the end of the loop are already present at its start, then the last turn is kept.
    /// </summary>
    private static void PingPong(float[] dry, float[] left, float[] right, int delay, float feedback)
    {
        var n = dry.Length;
        var lowPass = default(Biquad);
        lowPass.SetLowPass(3500f, 0.7f, AudioRate);
        for (var turn = 0; turn < 3; turn++)
        {
            for (var i = 0; i < n; i++)
            {
                var from = (i - delay + n) % n;
                var l = lowPass.Process(dry[from] + (feedback * right[from]));
                var r = feedback * left[from];
                left[i] = l;
                right[i] = r;
            }
        }
    }
}
