/*
 * Mixes voices into stereo output under the control of queued commands. A Render call first
 * applies the waiting commands, then runs RenderBlock on pieces of at most 512 frames, and finally
 * publishes voice positions for readers on another thread. RenderBlock sums the slots in voices
 * and the displaced ones in tails, then applies master gain, master fade and the limiter. Stops,
 * pauses and audible seeks only set flags, which RenderVoice carries out with a short fade. Slots
 * are reused, so a voice is identified by slot and generation together.
 */
namespace Slowblade.Engine.Audio;

/// <summary>
/// The render side of <see cref="AudioMixer"/>: owns the voices, reads commands, mixes into the
/// caller's buffer and publishes what the game thread may read (voice positions, ended voices,
/// the last command applied, frames rendered). Only one thread renders at a time; that thread is
/// the only one that touches the voice arrays. Rendering allocates nothing.
/// </summary>
internal sealed class MixerCore
{
    public const int MaximumBlockFrames = 512;
    private const float FadeSeconds = 0.004f;

    private readonly MixerCommandQueue commands;
    private readonly MixerVoice[] voices;
    /// <summary>
    /// Voices pushed out of their slot by a new start stay here until their fade ends. An index
    /// here is unrelated to the same index in voices.
    /// </summary>
    private readonly MixerVoice[] tails;
    private readonly MixerSourceState[] sources;
    private readonly double[] publishedPosition;
    private readonly int[] publishedGeneration;
    private readonly int[] endedGeneration;
    private readonly float fadeStep;
    private SoftLimiter limiter;
    private long appliedSerial;
    private long renderedFrames;
    private float masterVolume = 1f;
    /// <summary>
    /// Gain reached at the end of the last mixed block; RenderBlock ramps from here to
    /// masterVolume.
    /// </summary>
    private float masterGain = 1f;
    private bool masterPaused;
    private float masterFade = 1f;

    public MixerCore(int sampleRate, int voiceCount, int sourceCount, MixerCommandQueue commands)
    {
        SampleRate = sampleRate;
        this.commands = commands;
        voices = new MixerVoice[voiceCount];
        tails = new MixerVoice[voiceCount];
        sources = new MixerSourceState[sourceCount];
        for (var i = 0; i < sources.Length; i++)
        {
            // Zeroed state would make a voice silent and give it a step of 0, so a source starts
            // at unity until its parameters arrive.
            sources[i] = new MixerSourceState { volume = 1f, pitch = 1f };
        }

        publishedPosition = new double[voiceCount];
        publishedGeneration = new int[voiceCount];
        endedGeneration = new int[voiceCount];
        // Fade change per output frame: at 48000 Hz the fade lasts 192 frames, so the step is
        // 1/192. The lower bound of one frame keeps the step from exceeding 1.
        fadeStep = 1f / MathF.Max(1f, FadeSeconds * sampleRate);
        limiter = new SoftLimiter(sampleRate);
    }

    public int SampleRate { get; }

    public long AppliedSerial => Volatile.Read(ref appliedSerial);

    public long RenderedFrames => Volatile.Read(ref renderedFrames);

    public int EndedGeneration(int slot) => Volatile.Read(ref endedGeneration[slot]);

    /// <summary>The published position (clip frames) of the voice in a slot, if that voice is the one of <paramref name="generation"/>.</summary>
    public bool TryReadPosition(int slot, int generation, out double position)
    {
        if (Volatile.Read(ref publishedGeneration[slot]) != generation)
        {
            position = 0;
            return false;
        }

        position = Volatile.Read(ref publishedPosition[slot]);
        // The generation is checked again after the position is read, so a change of voice
        // published between the two checks makes the read fail.
        return Volatile.Read(ref publishedGeneration[slot]) == generation;
    }

    /// <summary>Mixes interleaved stereo into <paramref name="output"/>, every sample written.</summary>
    public void Render(Span<float> output)
    {
        // Commands are taken once per call, before any mixing, so one queued during the mix waits
        // for the next call.
        ApplyQueued();
        var offset = 0;
        while (offset + 1 < output.Length)
        {
            // A 1200-frame buffer is mixed as 512, 512 and 176 frames. The loop condition
            // guarantees at least one frame, which the gain ramps rely on when they divide by it.
            var frames = Math.Min(MaximumBlockFrames, (output.Length - offset) / 2);
            RenderBlock(output.Slice(offset, frames * 2), frames);
            offset += frames * 2;
        }

        if (offset < output.Length)
        {
            // An odd-length buffer leaves one sample that is no whole stereo frame; it is zeroed
            // so no old data remains.
            output[offset..].Clear();
        }

        Publish();
    }

    private void RenderBlock(Span<float> block, int frames)
    {
        block.Clear();
        var masterTarget = masterPaused ? 0f : 1f;
        // Once the pause fade has reached zero, voices are not rendered and hold their positions,
        // but the frame count still advances.
        if (masterPaused && masterFade <= 0f)
        {
            Volatile.Write(ref renderedFrames, renderedFrames + frames);
            return;
        }

        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.active && !RenderVoice(ref v, block, frames))
            {
                v.active = false;
                v.clip = null;
                // Publishing the generation rather than a flag lets a reader tell which voice
                // ended, even after the slot is reused.
                Volatile.Write(ref endedGeneration[i], v.generation);
            }

            ref var t = ref tails[i];
            if (t.active && !RenderVoice(ref t, block, frames))
            {
                // A finished tail publishes nothing, because its former slot already belongs to a
                // newer voice.
                t.active = false;
                t.clip = null;
            }
        }

        var g0 = masterGain;
        var g1 = masterVolume;
        // The ramp spreads a volume change over the block: from 1 to 0 in 512 frames, the last
        // frame still has 1/512 and the next block starts at 0.
        var dg = (g1 - g0) / frames;
        for (var n = 0; n < frames; n++)
        {
            if (masterFade != masterTarget)
            {
                masterFade = masterTarget > masterFade ? MathF.Min(1f, masterFade + fadeStep) : MathF.Max(0f, masterFade - fadeStep);
            }

            var g = (g0 + (dg * n)) * masterFade;
            block[2 * n] *= g;
            block[(2 * n) + 1] *= g;
        }

        masterGain = g1;
        limiter.Process(block);
        Volatile.Write(ref renderedFrames, renderedFrames + frames);
    }

    /// <summary>Adds one voice into the block; false when it has ended (natural end or finished stop fade).</summary>
    private bool RenderVoice(ref MixerVoice v, Span<float> block, int frames)
    {
        var clip = v.clip!;
        ref var source = ref sources[v.source];
        var data = clip.SampleArray;
        var channels = clip.Channels;
        var length = clip.FrameCount;
        // An empty clip ends at once, before any sample is read or a loop takes a remainder by
        // zero.
        if (length == 0)
        {
            return false;
        }

        v.fresh = false;
        // Clip frames advanced per output frame: a 44100 Hz clip at pitch 2 on a 48000 Hz mixer
        // moves 1.8375 frames each time.
        var step = source.pitch * clip.SampleRate / (double)SampleRate;
        var held = source.paused;
        var targetGain = source.volume * v.scale;
        // Stop, seek and pause share one fade to silence; what happens at zero is decided inside
        // the loop.
        var fadeTarget = v.stopping || v.seekPending || held ? 0f : 1f;
        var g0 = v.gain;
        var dg = (targetGain - g0) / frames;
        // Exact comparison works because the fade is clamped to exactly 1 when it arrives.
        if (channels == 1 && v.fade == 1f && fadeTarget == 1f)
        {
            return RenderSteadyMono(ref v, block, frames, data, length, step, g0, dg);
        }

        for (var n = 0; n < frames; n++)
        {
            if (v.fade != fadeTarget)
            {
                v.fade = fadeTarget > v.fade ? MathF.Min(1f, v.fade + fadeStep) : MathF.Max(0f, v.fade - fadeStep);
            }

            if (v.fade <= 0f && fadeTarget <= 0f)
            {
                // Stopping is tested first, so a stop wins over a pending seek or a pause, and a
                // voice stopped while paused ends without sounding again.
                if (v.stopping)
                {
                    return false;
                }

                if (v.seekPending)
                {
                    // The jump happens while the voice is silent. Unless the source is paused, the
                    // target then turns to 1 and the next frame begins fading in at the new place.
                    v.position = v.seekPosition;
                    v.seekPending = false;
                    fadeTarget = held ? 0f : 1f;
                }

                if (held)
                {
                    // Leaving the loop here keeps the position still for as long as the pause
                    // lasts.
                    break;
                }

                continue;
            }

            var g = (g0 + (dg * n)) * v.fade;
            var index = (int)v.position;
            var fraction = (float)(v.position - index);
            if (channels == 1)
            {
                var s = Sample(data, 1, 0, index, fraction, length, v.loop) * g;
                block[2 * n] += s;
                block[(2 * n) + 1] += s;
            }
            else
            {
                block[2 * n] += Sample(data, 2, 0, index, fraction, length, v.loop) * g;
                block[(2 * n) + 1] += Sample(data, 2, 1, index, fraction, length, v.loop) * g;
            }

            v.position += step;
            if (v.position >= length)
            {
                if (!v.loop)
                {
                    return false;
                }

                // The remainder keeps the fractional part and copes with steps longer than the
                // clip: 1000.5 in a 1000-frame loop becomes 0.5.
                v.position %= length;
            }
        }

        // After a break for a pause this skips the rest of the gain ramp, which is not heard
        // because the fade is zero.
        v.gain = targetGain;
        return true;
    }

    /// <summary>The common case, kept free of fade and channel branches: a mono voice at full fade.</summary>
    private static bool RenderSteadyMono(ref MixerVoice v, Span<float> block, int frames, float[] data, int length, double step, float g0, float dg)
    {
        // Position is worked on in a local and stored back only if the voice survives; an ended
        // voice is deactivated by RenderBlock, so its last position is not needed.
        var position = v.position;
        var loop = v.loop;
        for (var n = 0; n < frames; n++)
        {
            var index = (int)position;
            var fraction = (float)(position - index);
            float s;
            if (fraction == 0f)
            {
                s = data[index];
            }
            else if (index >= 1 && index + 2 < length)
            {
                s = Hermite(data[index - 1], data[index], data[index + 1], data[index + 2], fraction);
            }
            else
            {
                s = Sample(data, 1, 0, index, fraction, length, loop);
            }

            s *= g0 + (dg * n);
            block[2 * n] += s;
            block[(2 * n) + 1] += s;
            position += step;
            if (position >= length)
            {
                if (!loop)
                {
                    return false;
                }

                position %= length;
            }
        }

        v.position = position;
        v.gain = g0 + (dg * frames);
        return true;
    }

    /// <summary>
    /// Cubic through x1 at fraction 0 and x2 at fraction 1, with slopes taken from the neighbours
    /// on either side. For 0, 0, 1, 1 at fraction 0.5 the coefficients are 0.5, 1.5 and -1, giving
    /// 0.5.
    /// </summary>
    private static float Hermite(float x0, float x1, float x2, float x3, float fraction)
    {
        var c1 = 0.5f * (x2 - x0);
        var c2 = x0 - (2.5f * x1) + (2f * x2) - (0.5f * x3);
        var c3 = (0.5f * (x3 - x0)) + (1.5f * (x1 - x2));
        return (((((c3 * fraction) + c2) * fraction) + c1) * fraction) + x1;
    }

    /// <summary>4-point cubic Hermite: smooth for any pitch, and exact at whole frames (pitch 1 plays the clip bit for bit).</summary>
    private static float Sample(float[] data, int channels, int channel, int index, float fraction, int length, bool loop)
    {
        var x1 = data[(index * channels) + channel];
        if (fraction == 0f)
        {
            return x1;
        }

        var x0 = At(data, channels, channel, index - 1, length, loop);
        var x2 = At(data, channels, channel, index + 1, length, loop);
        var x3 = At(data, channels, channel, index + 2, length, loop);
        return Hermite(x0, x1, x2, x3, fraction);
    }

    /// <summary>
    /// Reads a neighbour that may lie outside the clip: silence for a one-shot, the wrapped frame
    /// for a loop.
    /// </summary>
    private static float At(float[] data, int channels, int channel, int index, int length, bool loop)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison covers
        // both ends.
        if ((uint)index < (uint)length)
        {
            return data[(index * channels) + channel];
        }

        if (!loop)
        {
            return 0f;
        }

        // C# remainders keep the sign: in a 1000-frame loop, -1 stays -1 and becomes 999 below,
        // while 1001 becomes 1.
        index %= length;
        if (index < 0)
        {
            index += length;
        }

        return data[(index * channels) + channel];
    }

    /// <summary>Applies every queued command; rendering thread only.</summary>
    public void ApplyQueued()
    {
        while (commands.TryDequeue(out var c))
        {
            Apply(in c);
            // Written after the command has taken effect, so a thread that reads this serial knows
            // the command was applied.
            Volatile.Write(ref appliedSerial, c.serial);
        }
    }

    /// <summary>
    /// Commands aimed at a single voice must match its generation; a late one for an earlier voice
    /// in the slot is ignored.
    /// </summary>
    private void Apply(in MixerCommand c)
    {
        switch (c.kind)
        {
            case MixerCommandKind.Start:
                Start(in c);
                break;
            case MixerCommandKind.Stop:
                if (voices[c.slot].active && voices[c.slot].generation == c.generation)
                {
                    voices[c.slot].stopping = true;
                }

                break;
            case MixerCommandKind.StopSource:
                // Tails need no visit, since they were marked as stopping when they were moved.
                for (var i = 0; i < voices.Length; i++)
                {
                    if (voices[i].active && voices[i].source == c.source)
                    {
                        voices[i].stopping = true;
                    }
                }

                break;
            case MixerCommandKind.Seek:
                ref var seek = ref voices[c.slot];
                if (seek.active && seek.generation == c.generation && seek.clip is not null)
                {
                    // Limits the target to an existing frame: 0 to 999 for a 1000-frame clip, and
                    // 0 for an empty one.
                    var target = Math.Clamp(c.position, 0d, Math.Max(0d, seek.clip.FrameCount - 1));
                    // A voice not yet rendered has made no sound, so it can be moved directly; its
                    // opening fade is chosen again by the rule Start uses.
                    if (seek.fresh)
                    {
                        seek.position = target;
                        seek.fade = target > 0d || seek.loop ? 0f : 1f;
                    }
                    else if (seek.fade <= 0f)
                    {
                        seek.position = target;
                    }
                    else
                    {
                        // An audible voice fades out before jumping. A further seek during that
                        // fade just replaces the target.
                        seek.seekPending = true;
                        seek.seekPosition = target;
                    }
                }

                break;
            case MixerCommandKind.SetLoop:
                if (voices[c.slot].active && voices[c.slot].generation == c.generation)
                {
                    voices[c.slot].loop = c.flag;
                }

                break;
            case MixerCommandKind.SourceParameters:
                ref var s = ref sources[c.source];
                s.volume = c.volume;
                s.pitch = c.pitch;
                s.paused = c.flag;
                break;
            case MixerCommandKind.Master:
                // Sets targets only; RenderBlock ramps the gain and fade towards them.
                masterVolume = c.volume;
                masterPaused = c.flag;
                break;
        }
    }

    private void Start(in MixerCommand c)
    {
        ref var v = ref voices[c.slot];
        // The old voice must be copied out before the fields below overwrite its slot.
        if (v.active)
        {
            MoveToTail(ref v);
        }

        var clip = c.clip!;
        v.active = true;
        v.generation = c.generation;
        v.clip = clip;
        v.source = c.source;
        v.position = Math.Clamp(c.position, 0d, Math.Max(0d, clip.FrameCount - 1));
        v.loop = c.flag;
        v.scale = c.volume;
        // Starting at the target gain avoids a ramp from the level of the slot's previous voice.
        v.gain = sources[c.source].volume * c.volume;
        // A one-shot played from its start keeps its own attack; a cut into the middle, or a loop whose
        // first sample continues its last one, fades in so the start is not heard as a click.
        v.fade = v.position > 0d || v.loop ? 0f : 1f;
        v.stopping = false;
        v.seekPending = false;
        v.fresh = true;
        // Position goes before generation, so a reader that sees the new generation also sees this
        // voice's start position.
        Volatile.Write(ref publishedPosition[c.slot], v.position);
        Volatile.Write(ref publishedGeneration[c.slot], v.generation);
    }

    /// <summary>A voice displaced from its slot fades out on the side instead of being cut.</summary>
    private void MoveToTail(ref MixerVoice v)
    {
        // A silent voice has nothing to fade, so it takes no tail.
        if (v.fade <= 0f)
        {
            return;
        }

        // If no tail is free, the loop ends without a copy and the displaced voice stops at once.
        for (var i = 0; i < tails.Length; i++)
        {
            if (!tails[i].active)
            {
                tails[i] = v;
                tails[i].stopping = true;
                return;
            }
        }
    }

    private void Publish()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.active)
            {
                // A pending seek reports its destination, so a reader does not see the old
                // position while the fade-out is still running.
                Volatile.Write(ref publishedPosition[i], v.seekPending ? v.seekPosition : v.position);
                Volatile.Write(ref publishedGeneration[i], v.generation);
            }
        }
    }
}
