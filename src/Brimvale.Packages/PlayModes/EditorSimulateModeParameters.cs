namespace Brimvale.Packages;

public sealed class EditorSimulateModeParameters : InitializeParameters
{
    /// <summary>The manifest written by <see cref="EditorSimulateModeHelper.SimulateBuild"/>; its bundles lie beside it.</summary>
    public string SimulateManifestFilePath { get; set; } = string.Empty;

    internal override PlayMode Mode => PlayMode.EditorSimulateMode;
}
