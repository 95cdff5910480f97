using Slowblade.Engine.Assets;

namespace Slowblade.Engine.Animation;

/// <summary>Teaches an asset store to read clips and controllers from their JSON files.</summary>
public static class AnimationAssets
{
    public static void RegisterLoaders(AssetStore store)
    {
        store.RegisterLoader<AnimationClip>(".json", static (file, _) => AnimationClipReader.ReadFile(file));
        store.RegisterLoader<AnimatorController>(".json", static (file, s) => AnimatorControllerReader.Read(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), s));
    }
}
