namespace Slowblade.Engine.Templates;

/// <summary>How a configured member's value travels into a copy.</summary>
internal enum CopyKind
{
    /// <summary>Value types, strings and immutable data: assigned as they are.</summary>
    Plain,

    /// <summary>Scene objects, transforms and components: remapped to the copy when inside the copied hierarchy.</summary>
    EngineReference,

    /// <summary>Arrays and lists: a new container with each element copied by its own rule.</summary>
    Container,

    /// <summary>Declared as a class, interface or object: decided per value at copy time.</summary>
    Dynamic,
}
