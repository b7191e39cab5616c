/*
 * Forwards each run to the package process set by InitProcess, which must therefore be called
 * first.
 */
using System.Collections;

namespace Brimvale.Resources;

/// <summary>Runs one package process.</summary>
public class AssetsUpdateHandler
{
    public IYooProcess? process;

    public void InitProcess(IYooProcess process) => this.process = process;

    /// <summary>
    /// Not an iterator itself, so a missing process throws at the call, before any enumeration.
    /// </summary>
    public IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener) =>
        (process ?? throw new InvalidOperationException("No process was given to the handler.")).Process(assetsUpdateInfo, assetsUpdateListener);
}
