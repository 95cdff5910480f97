namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>The stored rendering density, dots per inch.</summary>
    public float ScreenDpi => CurrentSaveData.pipelineDpi;

    /// <summary>The stored multisample count.</summary>
    public int MsaaSamples => CurrentSaveData.msaa;

    /// <summary>The stored cascaded-shadow switch.</summary>
    public bool ShadowCascaded => CurrentSaveData.shadowCascadeEnabled;
}
