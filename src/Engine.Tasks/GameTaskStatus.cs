/*
 * Lists a task's states, with Pending as zero so that a fresh status field starts unfinished.
 */
namespace Engine.Tasks;

public enum GameTaskStatus
{
    Pending,
    Succeeded,
    Faulted,
    Canceled,
}
