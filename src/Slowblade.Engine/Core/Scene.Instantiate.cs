using System.Numerics;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Core;

public sealed partial class Scene
{
    private Instantiator? instantiator;

    private Instantiator Instantiator => instantiator ??= new Instantiator(this);

    /// <summary>
    /// Creates an instance of <paramref name="template"/> under <paramref name="parent"/> (a root
    /// without one), keeping the template root's local pose. Every configured value and reference
    /// is set and <see cref="Component.OnCopied"/> has run on every component before any creation
    /// hook; when the instance is active in hierarchy the creation hooks run before this returns,
    /// children before their parent. An inactive template root (or an inactive parent) defers them
    /// to the first activation. Allocates the new objects only.
    /// </summary>
    public GameObject Instantiate(Template template, Transform? parent = null)
        => Instantiator.Instantiate(template ?? throw new ArgumentNullException(nameof(template)), parent, null, default, default);

    /// <summary>As <see cref="Instantiate(Template, Transform?)"/>, the root placed at a world pose.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiator.Instantiate(template ?? throw new ArgumentNullException(nameof(template)), parent, PoseSpace.World, position, rotation);

    /// <summary>
    /// As <see cref="Instantiate(Template, Transform?)"/>, the root placed at a pose relative to
    /// <paramref name="parent"/> before any hook runs.
    /// </summary>
    public GameObject InstantiateAtLocalPose(Template template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
        => Instantiator.Instantiate(template ?? throw new ArgumentNullException(nameof(template)), parent, PoseSpace.Local, localPosition, localRotation);

    /// <summary>
    /// Loads the template at <paramref name="resourcePath"/> and instantiates it; null (with one
    /// logged error) when it is missing or malformed.
    /// </summary>
    public GameObject? Instantiate(string resourcePath, Transform? parent = null)
    {
        var template = Engine.Assets.Load<Template>(resourcePath);
        return template is null ? null : Instantiate(template, parent);
    }

    /// <summary>
    /// Copies a live object and its descendants: names, active flags, tags, layers, local poses,
    /// enabled flags and configured fields; runtime state starts at the constructors. References
    /// into the copied hierarchy point at the copies, others are kept; nested data, arrays and lists
    /// are copied, assets shared. Without a parent the copy takes the original's world pose; under
    /// a parent it keeps the original's local pose, or its world pose with
    /// <paramref name="worldPositionStays"/>. Hooks run as for a template.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Instantiator.Copy(CheckOriginal(original), parent, worldPositionStays, false, default, default, null, out _);

    /// <summary>As <see cref="Instantiate(GameObject, Transform?, bool)"/>, the copy placed at a world pose.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiator.Copy(CheckOriginal(original), parent, false, true, position, rotation, null, out _);

    /// <summary>Copies <paramref name="original"/>'s object and returns the copy's counterpart of it.</summary>
    public T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        Instantiator.Copy(CheckOriginal(original?.GameObject!), parent, worldPositionStays, false, default, default, original, out var copy);
        return (T)copy!;
    }

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        Instantiator.Copy(CheckOriginal(original?.GameObject!), parent, false, true, position, rotation, original, out var copy);
        return (T)copy!;
    }

    private GameObject CheckOriginal(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy destroyed object '" + original.Name + "'.", nameof(original));
        }

        if (original.Scene != this)
        {
            throw new ArgumentException("'" + original.Name + "' belongs to another scene.", nameof(original));
        }

        return original;
    }
}
