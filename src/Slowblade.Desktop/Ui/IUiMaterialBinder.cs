namespace Slowblade.Desktop.Ui;

/// <summary>
/// Binds the shader of a UI graphic's material for the quads drawn between <see cref="Begin"/> and
/// <see cref="End"/>; supplied by the renderer, which owns shaders and their uniforms.
/// </summary>
public interface IUiMaterialBinder
{
    /// <summary>Binds <paramref name="material"/>; false draws the quad with the plain UI shader.</summary>
    bool Begin(object material);

    void End();
}
