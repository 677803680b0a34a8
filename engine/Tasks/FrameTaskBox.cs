/*
 * Keeps a waiting async method's state machine on the heap, so the resume action that awaiters
 * call can go through the core's thread and stop checks and then run its next step here.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Engine.Tasks;

/// <summary>Holds an async method's state machine once it has to wait; made at its first real await.</summary>
internal sealed class FrameTaskBox<TStateMachine> : FrameTaskCore where TStateMachine : IAsyncStateMachine
{
    internal TStateMachine StateMachine = default!;

    internal FrameTaskBox() => _resumeAction = Resume;

    internal override void MoveNext()
    {
        // Re-enters the call's own number, so tasks started after an await still count as this
        // call's; leaving in finally keeps the thread's stack balanced.
        RunningCalls.Enter(_callId);
        try { StateMachine.MoveNext(); }
        finally { RunningCalls.Leave(); }
    }
}

internal sealed class FrameTaskBox<TStateMachine, T> : FrameTaskCore<T> where TStateMachine : IAsyncStateMachine
{
    internal TStateMachine StateMachine = default!;

    internal FrameTaskBox() => _resumeAction = Resume;

    internal override void MoveNext()
    {
        RunningCalls.Enter(_callId);
        try { StateMachine.MoveNext(); }
        finally { RunningCalls.Leave(); }
    }
}
