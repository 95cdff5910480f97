/*
 * Forwards each static call to the instance method of one chosen scene, which does the building.
 * Template overloads pick that scene through SceneOf, whereas copies of a live object or component
 * go to the scene the original belongs to.
 */
using System.Numerics;
using Slowblade.Engine.Hosting;
using Slowblade.Engine.Templates;

namespace Slowblade.Engine.Core;

/// <summary>
/// Static instantiation in the scene of the parent (or of the original), else of the ambient
/// runtime; see <see cref="Scene.Instantiate(Template, Transform?)"/> for the rules.
/// </summary>
public sealed partial class GameObject
{
    public static GameObject Instantiate(Template template, Transform? parent = null)
        => SceneOf(parent).Instantiate(template, parent);

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SceneOf(parent).Instantiate(template, position, rotation, parent);

    public static GameObject InstantiateAtLocalPose(Template template, Transform? parent, Vector3 localPosition, Quaternion localRotation)
        => SceneOf(parent).InstantiateAtLocalPose(template, parent, localPosition, localRotation);

    /// <summary>
    /// The original's scene handles the copy even when a parent is given; parent is only passed
    /// along. A null original throws here, before any scene is reached.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => original.Scene.Instantiate(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => original.Scene.Instantiate(original, position, rotation, parent);

    /// <summary>
    /// Reading GameObject throws InvalidOperationException for a component not attached to an
    /// object yet, so the original must already have an owner.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
        => original.GameObject.Scene.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
        => original.GameObject.Scene.Instantiate(original, position, rotation, parent);

    /// <summary>
    /// The ambient runtime is read only when the parent gives no scene, so template calls with a
    /// parent do not depend on EngineRuntime.Current.
    /// </summary>
    private static Scene SceneOf(Transform? parent) => parent?.GameObject.Scene ?? EngineRuntime.Current.Scene;
}
