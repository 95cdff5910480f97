using Slowblade.Engine.Assets;
using Slowblade.Engine.Audio;
using Slowblade.Engine.Logging;

namespace Morvo;

public sealed partial class SoundManager
{
    /// <summary>
    /// Clips by name, loaded asynchronously under a root path, ranked by the last request, and
    /// evicted least recently requested first once more than <see cref="CacheSize"/> are held and
    /// nothing references them.
    /// </summary>
    public sealed class ClipManager
    {
        private readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
        private readonly LinkedList<Clip> rankedClips = new();
        private readonly AssetStore assets;
        private readonly Logger log;
        private readonly string rootPath;

        internal ClipManager(AssetStore assets, Logger log, string? assetRootPath, int cacheSize)
        {
            this.assets = assets;
            this.log = log;
            rootPath = string.IsNullOrEmpty(assetRootPath) ? "" : assetRootPath + "/";
            CacheSize = cacheSize;
        }

        public int CacheSize { get; }

        public int Count => clips.Count;

        public Clip? Find(string name) => clips.GetValueOrDefault(name);

        /// <summary>Cached names, most recently requested first.</summary>
        public IEnumerable<string> RankedNames
        {
            get
            {
                for (var node = rankedClips.First; node is not null; node = node.Next)
                {
                    yield return node.Value.Name;
                }
            }
        }

        /// <summary>The cached clip moved to the front, or a new unreferenced one whose load has started.</summary>
        public Clip Load(string name, bool useNativeAudio)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                var node = clip.ListNode!;
                if (node != rankedClips.First)
                {
                    rankedClips.Remove(node);
                    rankedClips.AddFirst(node);
                }

                return clip;
            }

            clip = new Clip(name, assets.LoadAsync<AudioClip>(rootPath + name), useNativeAudio);
            clip.ListNode = rankedClips.AddFirst(clip);
            clips.Add(name, clip);
            return clip;
        }

        /// <summary>Takes in finished loads, then evicts unreferenced, settled clips from the least recent end while over the cache size.</summary>
        public void ManualUpdate(float deltaTime)
        {
            for (var node = rankedClips.First; node is not null; node = node.Next)
            {
                var clip = node.Value;
                if (clip.Loading && clip.loadRequest is { IsDone: true } request)
                {
                    Settle(clip, request.Asset);
                }
            }

            var walk = rankedClips.Last;
            while (clips.Count > CacheSize && walk is not null)
            {
                var previous = walk.Previous;
                if (walk.Value.referenceCount < 1 && !walk.Value.Loading)
                {
                    Unload(walk.Value);
                }

                walk = previous;
            }
        }

        /// <summary>One reference fewer; the clip goes when none is left and it is not loading.</summary>
        public void TryUnload(string name)
        {
            if (clips.TryGetValue(name, out var clip))
            {
                clip.referenceCount--;
                if (clip.referenceCount <= 0 && !clip.Loading)
                {
                    Unload(clip);
                }
            }
        }

        public float GetClipLength(string name) => clips.TryGetValue(name, out var clip) ? clip.Length : 0f;

        public bool IsLoading(string name) => clips.TryGetValue(name, out var clip) && clip.Loading;

        /// <summary>Evicts every clip nothing references that is not loading.</summary>
        public void UnloadUnused()
        {
            var walk = rankedClips.Last;
            while (walk is not null)
            {
                var previous = walk.Previous;
                if (walk.Value.referenceCount < 1 && !walk.Value.Loading)
                {
                    Unload(walk.Value);
                }

                walk = previous;
            }
        }

        internal static void Hold(Clip clip) => clip.referenceCount++;

        /// <summary>A channel lets go of <paramref name="clip"/>; it stays cached until the cache is over its size.</summary>
        internal static void Release(Clip clip) => clip.referenceCount--;

        internal void Clear()
        {
            foreach (var clip in clips.Values)
            {
                Forget(clip);
            }

            clips.Clear();
            rankedClips.Clear();
        }

        private void Settle(Clip clip, object? asset)
        {
            if (asset is null)
            {
                clip.Exception = new InvalidOperationException("can't load asset name=" + clip.Name);
            }
            else if (asset is not AudioClip audio)
            {
                clip.Exception = new InvalidOperationException("the asset is not AudioClip type=" + asset.GetType().Name);
            }
            else
            {
                clip.AudioClip = audio;
                return;
            }

            log.Exception(clip.Exception);
        }

        private void Unload(Clip clip)
        {
            clips.Remove(clip.Name);
            if (clip.ListNode is { } node)
            {
                rankedClips.Remove(node);
            }

            Forget(clip);
        }

        // The asset store keeps no count of its own: dropping the last reference here is the
        // release, and its next sweep of unused assets lets the samples go.
        private static void Forget(Clip clip)
        {
            clip.ListNode = null;
            clip.loadRequest = null;
        }
    }
}
