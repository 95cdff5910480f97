using Slowblade.Engine.Assets;
using Slowblade.Engine.Audio;

namespace Morvo;

public sealed partial class SoundManager
{
    /// <summary>One cached clip: its asynchronous load, what it gave, and how many channels hold it.</summary>
    public sealed class Clip
    {
        internal int referenceCount;
        internal AssetLoadRequest? loadRequest;
        internal bool useNativeAudio;

        internal Clip(string name, AssetLoadRequest loadRequest, bool useNativeAudio)
        {
            Name = name;
            this.loadRequest = loadRequest;
            this.useNativeAudio = useNativeAudio;
        }

        public string Name { get; }

        /// <summary>Set when the load gave no audio clip; such a clip never plays.</summary>
        public Exception? Exception { get; internal set; }

        internal LinkedListNode<Clip>? ListNode { get; set; }

        public AudioClip? AudioClip { get; internal set; }

        public int ReferenceCount => referenceCount;

        public bool Loading => AudioClip is null && Exception is null;

        public bool Failed => Exception is not null;

        /// <summary>Seconds at pitch 1; 0 while loading or after a failed load.</summary>
        public float Length => AudioClip?.Length ?? 0f;

        public bool Referenced => referenceCount > 0;
    }
}
