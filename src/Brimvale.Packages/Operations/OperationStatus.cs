/*
 * Stage an operation has reached; Succeed and Failed are its two ends.
 */
namespace Brimvale.Packages;

public enum OperationStatus
{
    None,
    Processing,
    Succeed,
    Failed,
}
