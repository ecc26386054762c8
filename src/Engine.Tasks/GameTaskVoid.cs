using System.Runtime.CompilerServices;
using Engine.Tasks.CompilerServices;

namespace Engine.Tasks;

/// <summary>
/// The return type of an async method that is started and never awaited (fire and forget). Its failure goes to
/// the engine log as an unhandled exception; a cancellation ends it quietly.
/// </summary>
[AsyncMethodBuilder(typeof(GameTaskVoidMethodBuilder))]
public readonly struct GameTaskVoid
{
    /// <summary>Says at the call site that nobody waits for it; the method already runs on its own.</summary>
    public void Forget()
    {
    }
}
