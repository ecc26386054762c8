/*
 * None is the zero default, so new operations count as running.
 */
namespace Delivery.Operations;

public enum OperationStatus
{
    /// <summary>Still running.</summary>
    None,
    Succeeded,
    Failed,
}
