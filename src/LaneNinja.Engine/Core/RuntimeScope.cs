namespace LaneNinja.Engine;

/// <summary>
/// The stretch of code in which a runtime's class-wide state is the one the calling thread sees, from
/// <see cref="Runtime.Enter"/> until it is disposed, which hands the thread back to the scope it was in before:
/// <code>
/// using RuntimeScope scope = runtime.Enter();
/// float distance = Kiv_IngameUiControl.Static!.inGameDistance;
/// </code>
/// It lives on the stack only: a scope cannot be held across an await (the compiler refuses it), because the code
/// after an await may run on another thread, one that runs another runtime's frames in the meantime. Code that
/// awaits enters the scope again afterwards.
/// </summary>
public ref struct RuntimeScope
{
    private Runtime? runtime;
    private readonly Runtime? previous;

    internal RuntimeScope(Runtime runtime, Runtime? previous)
    {
        this.runtime = runtime;
        this.previous = previous;
    }

    /// <summary>Leaves the scope: the thread sees the runtime of the scope it was in before, or none.</summary>
    /// <exception cref="InvalidOperationException">A scope entered later on this thread is still open.</exception>
    public void Dispose()
    {
        if (runtime is null) return;
        Runtime left = runtime;
        runtime = null;
        Runtime.Leave(left, previous);
    }
}
