using Slowblade.Engine.Logging;

namespace Slowblade.Engine.Audio;

/// <summary>
/// The software mixer: voices of clips on sources, a voice cap that takes the oldest voice, a
/// master bus with volume, pause and a soft limiter, and one output. Every member except
/// <see cref="Render"/> belongs to the game thread and never waits: it records the request in a
/// lock-free queue that the rendering thread applies at its next block, and answers queries from
/// what the renderer last published (plus requests it has not applied yet). Nothing here allocates
/// in steady state.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    public const int DefaultSampleRate = 48000;
    public const int DefaultVoiceCount = 32;
    public const int DefaultSourceCount = 256;

    private readonly Logger log;
    private readonly MixerCommandQueue commands = new(4096);
    private readonly MixerCore core;
    private readonly int[] slotGeneration;
    private readonly long[] slotOrder;
    private readonly int[] slotSource;
    private readonly bool[] slotReleased;
    private readonly AudioSource?[] slotOwner;
    private readonly long[] slotStartSerial;
    private readonly double[] slotStartPosition;
    private readonly long[] slotSeekSerial;
    private readonly double[] slotSeekPosition;
    private readonly bool[] sourceUsed;
    private readonly float[] scratch = new float[MixerCore.MaximumBlockFrames * 2];
    private IAudioOutput output = new NullAudioOutput();
    private long serial;
    private long startOrder;
    private double pendingFrames;
    private float masterVolume = 1f;
    private bool masterPaused;
    private bool warnedQueueFull;
    private bool warnedSourcesFull;
    private bool disposed;

    /// <param name="log">Where warnings go (a full command queue, too many sources).</param>
    /// <param name="sampleRate">Output frames per second.</param>
    /// <param name="voiceCount">Voices that can sound at once; a start beyond it takes the oldest voice.</param>
    /// <param name="sourceCount">Sources that can exist at once (the mixer's own one-shot source included).</param>
    public AudioMixer(Logger? log = null, int sampleRate = DefaultSampleRate, int voiceCount = DefaultVoiceCount, int sourceCount = DefaultSourceCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfLessThan(voiceCount, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(sourceCount, 1);
        this.log = log ?? new Logger();
        SampleRate = sampleRate;
        VoiceCount = voiceCount;
        core = new MixerCore(sampleRate, voiceCount, sourceCount, commands);
        slotGeneration = new int[voiceCount];
        slotOrder = new long[voiceCount];
        slotSource = new int[voiceCount];
        slotReleased = new bool[voiceCount];
        slotOwner = new AudioSource?[voiceCount];
        slotStartSerial = new long[voiceCount];
        slotStartPosition = new double[voiceCount];
        slotSeekSerial = new long[voiceCount];
        slotSeekPosition = new double[voiceCount];
        sourceUsed = new bool[sourceCount];
        sourceUsed[0] = true;
    }

    public int SampleRate { get; }

    /// <summary>The voice cap.</summary>
    public int VoiceCount { get; }

    /// <summary>Recent voice starts, for tests and diagnostics.</summary>
    public VoiceLog VoiceLog { get; } = new();

    /// <summary>The game's unscaled time in seconds, stamped on voice-log entries; the engine sets it at the start of each frame.</summary>
    public double Now { get; set; }

    /// <summary>Frames the renderer has produced so far.</summary>
    public long RenderedFrames => core.RenderedFrames;

    /// <summary>Requests refused because the queue was full while another thread renders (a stalled device).</summary>
    public long DroppedCommands { get; private set; }

    /// <summary>Linear gain of the master bus before the limiter; 0 or more (above 1 is allowed, the limiter keeps the peak below full scale). Changes ramp over one block.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            SendMaster();
        }
    }

    /// <summary>While paused the bus fades out in a few milliseconds and every voice holds its place; unpausing fades back in where they were.</summary>
    public bool MasterPaused
    {
        get => masterPaused;
        set
        {
            masterPaused = value;
            SendMaster();
        }
    }

    /// <summary>
    /// Where the mix goes; a <see cref="NullAudioOutput"/> at first. The previous output is not
    /// disposed here. Set a device before it starts pulling, and dispose a device (which stops its
    /// callbacks) before replacing it, so that two threads never render at once.
    /// </summary>
    public IAudioOutput Output
    {
        get => output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            output = value;
            pendingFrames = 0;
        }
    }

    /// <summary>Voices sounding or requested, as the game thread sees them.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < VoiceCount; i++)
            {
                if (!IsSlotFree(i))
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Plays a clip once on the mixer's own source (volume 1, pitch 1) at <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        StartVoice(0, null, clip, 0d, false, volumeScale, 1f);
    }

    /// <summary>Stops every voice as an outside event would (a lost device, a platform interruption): sources report <see cref="AudioSource.WasInterrupted"/>.</summary>
    public void InterruptAll()
    {
        for (var i = 0; i < VoiceCount; i++)
        {
            if (!IsSlotFree(i))
            {
                var voice = new VoiceHandle(i, slotGeneration[i]);
                slotOwner[i]?.OnVoiceTakenAway(voice);
                StopVoice(voice);
            }
        }
    }

    /// <summary>
    /// Renders the next interleaved-stereo samples into <paramref name="interleavedStereo"/> (every
    /// sample is written). The one member for the rendering thread: a device callback, or the game
    /// thread through <see cref="Advance"/>. Never call it from two threads at once.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => core.Render(interleavedStereo);

    /// <summary>
    /// Called once per frame by the engine with the real frame time: when the output renders on the
    /// game thread, renders that many frames (carrying the fraction) and hands them to it in blocks.
    /// </summary>
    public void Advance(double realSeconds)
    {
        if (!output.RendersOnGameThread || !(realSeconds > 0))
        {
            return;
        }

        pendingFrames += realSeconds * SampleRate;
        var frames = (long)pendingFrames;
        pendingFrames -= frames;
        while (frames > 0)
        {
            var n = (int)Math.Min(frames, MixerCore.MaximumBlockFrames);
            var block = scratch.AsSpan(0, n * 2);
            core.Render(block);
            output.Write(block);
            frames -= n;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        output.Dispose();
    }

    internal int RegisterSource()
    {
        for (var i = 1; i < sourceUsed.Length; i++)
        {
            if (!sourceUsed[i])
            {
                sourceUsed[i] = true;
                return i;
            }
        }

        if (!warnedSourcesFull)
        {
            warnedSourcesFull = true;
            log.Warning("Audio: more than " + (sourceUsed.Length - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " sources; extra sources share the mixer's own volume and pitch.");
        }

        return 0;
    }

    internal void ReleaseSource(int source)
    {
        if (source <= 0)
        {
            return;
        }

        StopSource(source);
        SetSource(source, 1f, 1f, false);
        sourceUsed[source] = false;
    }

    internal void SetSource(int source, float volume, float pitch, bool paused)
    {
        if (source <= 0)
        {
            return;
        }

        var c = new MixerCommand { kind = MixerCommandKind.SourceParameters, source = source, volume = volume, pitch = pitch, flag = paused };
        Send(ref c);
    }

    /// <summary>Starts a voice; <paramref name="owner"/> is the source whose main voice this is, null for one-shots.</summary>
    internal VoiceHandle StartVoice(int source, AudioSource? owner, AudioClip clip, double positionFrames, bool loop, float volumeScale, float pitch)
    {
        var slot = TakeSlot();
        if (!IsSlotFree(slot))
        {
            slotOwner[slot]?.OnVoiceTakenAway(new VoiceHandle(slot, slotGeneration[slot]));
        }

        var generation = slotGeneration[slot] == int.MaxValue ? 1 : slotGeneration[slot] + 1;
        slotGeneration[slot] = generation;
        slotOrder[slot] = ++startOrder;
        slotSource[slot] = source;
        slotReleased[slot] = false;
        slotOwner[slot] = owner;
        slotStartPosition[slot] = positionFrames;
        slotSeekSerial[slot] = 0;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        var c = new MixerCommand
        {
            kind = MixerCommandKind.Start,
            slot = slot,
            generation = generation,
            source = source,
            clip = clip,
            position = positionFrames,
            volume = scale,
            flag = loop,
        };
        Send(ref c);
        slotStartSerial[slot] = c.serial;
        VoiceLog.Add(new VoiceLogEntry(clip.Name, source, Now, core.RenderedFrames, scale, pitch, owner is null, loop));
        return new VoiceHandle(slot, generation);
    }

    internal void StopVoice(VoiceHandle voice)
    {
        if (!Owns(voice))
        {
            return;
        }

        slotReleased[voice.Slot] = true;
        slotOwner[voice.Slot] = null;
        var c = new MixerCommand { kind = MixerCommandKind.Stop, slot = voice.Slot, generation = voice.Generation };
        Send(ref c);
    }

    internal void StopSource(int source)
    {
        for (var i = 0; i < VoiceCount; i++)
        {
            if (slotSource[i] == source)
            {
                slotReleased[i] = true;
                slotOwner[i] = null;
            }
        }

        var c = new MixerCommand { kind = MixerCommandKind.StopSource, source = source };
        Send(ref c);
    }

    internal void Seek(VoiceHandle voice, double positionFrames)
    {
        if (!IsAlive(voice))
        {
            return;
        }

        var c = new MixerCommand { kind = MixerCommandKind.Seek, slot = voice.Slot, generation = voice.Generation, position = positionFrames };
        Send(ref c);
        slotSeekSerial[voice.Slot] = c.serial;
        slotSeekPosition[voice.Slot] = positionFrames;
    }

    internal void SetLoop(VoiceHandle voice, bool loop)
    {
        if (!IsAlive(voice))
        {
            return;
        }

        var c = new MixerCommand { kind = MixerCommandKind.SetLoop, slot = voice.Slot, generation = voice.Generation, flag = loop };
        Send(ref c);
    }

    /// <summary>Sounding or about to: not stopped, not ended, not taken by the voice cap.</summary>
    internal bool IsAlive(VoiceHandle voice)
        => Owns(voice) && !slotReleased[voice.Slot] && core.EndedGeneration(voice.Slot) != voice.Generation;

    /// <summary>The voice's position in clip frames: a request not yet applied reads as requested.</summary>
    internal bool TryGetPosition(VoiceHandle voice, out double positionFrames)
    {
        positionFrames = 0;
        if (!Owns(voice))
        {
            return false;
        }

        var slot = voice.Slot;
        var applied = core.AppliedSerial;
        if (slotSeekSerial[slot] > applied)
        {
            positionFrames = slotSeekPosition[slot];
            return true;
        }

        if (slotStartSerial[slot] > applied)
        {
            positionFrames = slotStartPosition[slot];
            return true;
        }

        return core.TryReadPosition(slot, voice.Generation, out positionFrames);
    }

    private bool Owns(VoiceHandle voice) => !voice.IsNone && slotGeneration[voice.Slot] == voice.Generation;

    private bool IsSlotFree(int slot)
        => slotGeneration[slot] == 0 || slotReleased[slot] || core.EndedGeneration(slot) == slotGeneration[slot];

    private int TakeSlot()
    {
        var oldest = 0;
        for (var i = 0; i < VoiceCount; i++)
        {
            if (IsSlotFree(i))
            {
                return i;
            }

            if (slotOrder[i] < slotOrder[oldest])
            {
                oldest = i;
            }
        }

        return oldest;
    }

    private void SendMaster()
    {
        var c = new MixerCommand { kind = MixerCommandKind.Master, volume = masterVolume, flag = masterPaused };
        Send(ref c);
    }

    private void Send(ref MixerCommand command)
    {
        command.serial = ++serial;
        if (commands.TryEnqueue(in command))
        {
            return;
        }

        if (output.RendersOnGameThread)
        {
            // This thread is the renderer, so it may apply what is queued now rather than lose a request.
            core.ApplyQueued();
            commands.TryEnqueue(in command);
            return;
        }

        DroppedCommands++;
        if (!warnedQueueFull)
        {
            warnedQueueFull = true;
            log.Warning("Audio: the device has stopped taking commands; sound requests are being dropped.");
        }
    }
}
