using System.Collections;

namespace Brimvale.Resources;

/// <summary>One step of the package's life, run as a routine; it reports through one slot of the listener.</summary>
public interface IYooProcess
{
    IEnumerator Process(AssetsUpdateInfo assetsUpdateInfo, AssetsUpdateListener assetsUpdateListener);
}
